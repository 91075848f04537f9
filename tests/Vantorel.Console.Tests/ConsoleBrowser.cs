using Microsoft.Playwright;

namespace Vantorel.Console.Tests;

/// <summary>
/// The system's headless chromium driven by Playwright. Nothing is downloaded: the browser is the one on the
/// machine (VANTOREL_CHROMIUM, or chromium on PATH), as ./test installs it.
/// </summary>
public sealed class ConsoleBrowser : IAsyncLifetime
{
    public const int Width = 1280;
    public const int Height = 800;
    public const float ActionTimeoutMs = 120_000;

    private IPlaywright? _playwright;

    public IBrowser Browser { get; private set; } = null!;

    /// <summary>Where the screenshots of the pages go (VANTOREL_SCREENSHOTS, or beside the test assembly).</summary>
    public static string ScreenshotDir { get; } = Environment.GetEnvironmentVariable("VANTOREL_SCREENSHOTS") is { Length: > 0 } dir
        ? dir : Path.Combine(AppContext.BaseDirectory, "screenshots");

    public static string FindChromium()
    {
        if (Environment.GetEnvironmentVariable("VANTOREL_CHROMIUM") is { Length: > 0 } given)
            return given;
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            foreach (string name in new[] { "chromium", "chromium-browser" })
                if (folder.Length > 0 && File.Exists(Path.Combine(folder, name)))
                    return Path.Combine(folder, name);
        throw new InvalidOperationException("no chromium on PATH: tools/ensure-system.sh test installs it, or set VANTOREL_CHROMIUM");
    }

    public async Task InitializeAsync()
    {
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = FindChromium(),
            Headless = true,
            // a closed network: nothing of the browser's own may reach out
            Args = ["--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
        // A fresh machine's first page pays for the browser's profile and font caches; pay it here, once, so no
        // test's first action waits on it.
        var warm = await NewPageAsync();
        await warm.SetContentAsync("<p style='font-family:sans-serif'>warm</p>");
        await warm.Context.CloseAsync();
    }

    public async Task<IPage> NewPageAsync()
    {
        var context = await Browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = Width, Height = Height },
            Locale = "en-GB",
            TimezoneId = "UTC",
        });
        // waits are on events; the bound only ends a test that would otherwise hang, so it allows for a loaded machine
        context.SetDefaultTimeout(ActionTimeoutMs);
        context.SetDefaultNavigationTimeout(ActionTimeoutMs);
        return await context.NewPageAsync();
    }

    public static async Task ScreenshotAsync(IPage page, string name)
    {
        Directory.CreateDirectory(ScreenshotDir);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ScreenshotDir, name + ".png") });
    }

    public async Task DisposeAsync()
    {
        if (Browser != null)
            await Browser.CloseAsync();
        _playwright?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class BrowserCollection : ICollectionFixture<ConsoleBrowser>, ICollectionFixture<Vantorel.Server.Tests.Cluster.Backends>
{
    public const string Name = "console browser";
}
