using System.Globalization;
using System.Runtime.CompilerServices;

namespace Vantorel.Tests.Shared;

// Every test project runs as if on an English (United States) machine, whatever the shell's locale: the game
// picks its text language from the environment and .NET its number format from the culture, and a test that
// reads "1,000" or an English label must not depend on who runs it. Servers and clients the tests start as
// processes inherit the same environment.
internal static class FixedLocale
{
    public const string Culture = "en-US";
    public const string PosixLocale = "en_US.UTF-8";

    [ModuleInitializer]
    internal static void Apply()
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LC_NUMERIC", "LC_TIME", "LC_CTYPE" })
            Environment.SetEnvironmentVariable(name, null);
        Environment.SetEnvironmentVariable("LANG", PosixLocale);
        Environment.SetEnvironmentVariable("DOTNET_CLI_UI_LANGUAGE", "en");

        var culture = CultureInfo.GetCultureInfo(Culture);
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }
}
