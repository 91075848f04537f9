namespace Vantorel.Core.Accounts;

/// <summary>Finds the game's <c>data</c> folder (the one holding <c>tables/</c> and <c>starter.json</c>).</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "VANTOREL_DATA_DIR";

    /// <summary>The folder named by VANTOREL_DATA_DIR, else the first <c>data</c> folder with a <c>tables</c>
    /// child found walking up from the program's directory, else null.</summary>
    public static string? TryLocate()
    {
        string? fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
            return Directory.Exists(fromEnv) ? Path.GetFullPath(fromEnv) : null;

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "data");
            if (Directory.Exists(Path.Combine(candidate, "tables")))
                return candidate;
        }
        return null;
    }

    public static string Locate()
    {
        string? found = TryLocate();
        if (found != null)
            return found;
        string? fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        throw new DirectoryNotFoundException(string.IsNullOrWhiteSpace(fromEnv)
            ? $"no data/tables folder found above {AppContext.BaseDirectory}; set {EnvironmentVariable} to the game's data folder"
            : $"{EnvironmentVariable} names '{fromEnv}', which does not exist");
    }
}
