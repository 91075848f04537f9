/*
 * Lets an owner read and replace the live settings that clients are served: notices, the
 * maintenance window and the minimum version. OnGetAsync fills the form from the configuration now
 * in effect. Each POST handler checks the reason first, then its own input, and stores the value
 * through SetLiveAsync with a summary and the reason. Refuse and Done both flash a message and
 * redirect, so the form is always refilled from the served values.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Vantorel.Server.Hosting;

namespace Vantorel.Server.Admin.Pages;

[Authorize(Policy = AdminRoles.OwnerPolicy)]
public sealed class SettingsModel : ConsolePage
{
    public const int MaxNotices = 20;
    public const int MaxNoticeLength = 300;

    public string Eng { get; private set; } = "";
    public string Kor { get; private set; } = "";
    public string Jpn { get; private set; } = "";
    public string Start { get; private set; } = "";
    public string End { get; private set; } = "";
    public string Message { get; private set; } = "";
    public string Version { get; private set; } = "";

    public async Task OnGetAsync()
    {
        // what clients get now: the live values over settings.json's
        var served = JsonDocument.Parse(await Admin.Server.LiveConfig!.CurrentAsync()).RootElement;
        // One notice per line, the form that Notices splits apart again on POST.
        static string Lines(JsonElement list) => string.Join("\n", list.EnumerateArray().Select(e => e.GetString()));
        Eng = Lines(served.GetProperty("notice_eng"));
        Kor = Lines(served.GetProperty("notice_kor"));
        Jpn = Lines(served.GetProperty("notice_jpn"));
        var check = served.GetProperty("server_check");
        Start = check.GetProperty("start_time").GetString() ?? "";
        End = check.GetProperty("end_time").GetString() ?? "";
        Message = check.GetProperty("eng").GetString() ?? "";
        Version = served.GetProperty("min_version").GetSingle().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Null means the text breaks a limit, while an empty list is valid and clears that language's
    /// notices. Blank lines are dropped before counting, so 20 notices with gaps between them pass
    /// and 21 do not.
    /// </summary>
    private static List<string>? Notices(string? text)
    {
        // Trimming also removes the carriage return that browsers send before each line feed.
        var lines = (text ?? "").Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
        return lines.Count > MaxNotices || lines.Any(l => l.Length > MaxNoticeLength) ? null : lines;
    }

    public async Task<IActionResult> OnPostNoticesAsync(string? eng, string? kor, string? jpn, string? reason)
    {
        // A null result lets the change go on; any other result is the refusal text to show.
        if (AccountActions.CheckReason(reason) is { } problem)
            return Refuse(problem);
        // All three languages must pass before anything is stored, so one overlong list leaves the
        // other two unchanged as well.
        if (Notices(eng) is not { } e || Notices(kor) is not { } k || Notices(jpn) is not { } j)
            return Refuse($"at most {MaxNotices} notices of {MaxNoticeLength} characters each");
        var notices = new NoticeTexts { Eng = e, Kor = k, Jpn = j };
        await Admin.SetLiveAsync(AdminName, LiveSettings.NoticesName, LiveSettings.ToJson(notices), $"{e.Count} English, {k.Count} Korean, {j.Count} Japanese lines", reason!.Trim());
        return Done("The notices are live.");
    }

    public async Task<IActionResult> OnPostMaintenanceAsync(string? start, string? end, string? message, string? reason)
    {
        if (AccountActions.CheckReason(reason) is { } problem)
            return Refuse(problem);
        start = (start ?? "").Trim();
        end = (end ?? "").Trim();
        static bool Valid(string t) => t.Length == 0 || DateTime.TryParseExact(t, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
        // Both times empty is valid and means no window; one without the other is refused.
        if (!Valid(start) || !Valid(end) || (start.Length == 0) != (end.Length == 0))
            return Refuse("give both times as yyyy-MM-dd HH:mm:ss, or neither");
        // The fixed-width, zero-padded format runs from year to second, so text order is time
        // order: 09:30:00 sorts before 10:00:00 on the same day. Equal times are refused too.
        if (start.Length > 0 && string.CompareOrdinal(start, end) >= 0)
            return Refuse("the window must end after it starts");
        message = (message ?? "").Trim();
        if (message.Length > MaxNoticeLength)
            return Refuse($"the message is over {MaxNoticeLength} characters");
        // The form has a single message, so all three languages get the same text.
        var window = new ServerCheckSettings { StartTime = start, EndTime = end, Eng = message, Kor = message, Jpn = message };
        await Admin.SetLiveAsync(AdminName, LiveSettings.MaintenanceName, LiveSettings.ToJson(window), start.Length == 0 ? "none" : $"{start} to {end}", reason!.Trim());
        return Done(start.Length == 0 ? "No maintenance window is announced." : $"Maintenance announced from {start} to {end}.");
    }

    public async Task<IActionResult> OnPostMinVersionAsync(string? version, string? reason)
    {
        if (AccountActions.CheckReason(reason) is { } problem)
            return Refuse(problem);
        // Parsed with the invariant culture, so the decimal separator is a point whatever the
        // server's locale; 0 and 1000.5 are both refused.
        if (!float.TryParse(version, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || v <= 0 || v > 1000)
            return Refuse("the version is a number such as 1.2");
        // Written back from the parsed number, so 1.20 is stored, summarised and announced as 1.2.
        string text = v.ToString(CultureInfo.InvariantCulture);
        await Admin.SetLiveAsync(AdminName, LiveSettings.MinVersionName, text, text, reason!.Trim());
        return Done($"Clients below version {text} are now told to update.");
    }

    private IActionResult Refuse(string message)
    {
        Flash(new ActionResult(false, message));
        return RedirectToPage();
    }

    private IActionResult Done(string message)
    {
        Flash(new ActionResult(true, message));
        return RedirectToPage();
    }
}
