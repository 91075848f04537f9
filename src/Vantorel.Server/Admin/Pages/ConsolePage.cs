using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.DependencyInjection;

namespace Vantorel.Server.Admin.Pages;

/// <summary>What every console page shares: the service, the operator signed in, and plain formatting.</summary>
public abstract class ConsolePage : PageModel
{
    protected AdminService Admin => HttpContext.RequestServices.GetRequiredService<AdminService>();

    public string AdminName => User.Identity?.Name ?? "";
    public bool CanChange => User.IsInRole("operator") || User.IsInRole("owner");
    public bool IsOwner => User.IsInRole("owner");

    /// <summary>A change refused for the role: the button is not shown, and a hand-made POST ends here.</summary>
    protected IActionResult NotAllowed() => StatusCode(Microsoft.AspNetCore.Http.StatusCodes.Status403Forbidden);

    protected void Flash(ActionResult result) => TempData[result.Done ? "Done" : "Refused"] = result.Message;

    public static string Time(long ms) => ms <= 0 ? "—" : DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";

    public static string N(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    public static string Ms(double value) => value < 0 ? "failed" : value.ToString(value < 10 ? "0.00" : "0.0", CultureInfo.InvariantCulture) + " ms";

    /// <summary>Percentiles in one cell; a dash while nothing was measured.</summary>
    public static string Latency(double p50, double p99) =>
        p50 == 0 && p99 == 0 ? "—" : $"{p50.ToString("0.0", CultureInfo.InvariantCulture)} · {p99.ToString("0.0", CultureInfo.InvariantCulture)} ms";

    public static string Since(long startedMs, long nowMs)
    {
        var span = TimeSpan.FromMilliseconds(Math.Max(0, nowMs - startedMs));
        return span.TotalDays >= 1 ? $"{(int)span.TotalDays} d {span.Hours} h" : span.TotalHours >= 1 ? $"{(int)span.TotalHours} h {span.Minutes} min"
            : span.TotalMinutes >= 1 ? $"{span.Minutes} min {span.Seconds} s" : $"{span.Seconds} s";
    }
}
