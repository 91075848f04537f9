namespace Vantorel.Server.Storage;

/// <summary>
/// The data folder holds every account: it is created readable by its owner only, and so is the
/// database with its journal files (SQLite gives those the database file's permissions).
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder and any missing parents as 0700; existing folders are left as their owner set them.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        var missing = new Stack<string>();
        for (string? dir = Path.GetFullPath(path); dir != null && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir))
            missing.Push(dir);
        // one at a time: the runtime gives the mode to the last folder only
        while (missing.Count > 0)
            Directory.CreateDirectory(missing.Pop(), FolderMode);
    }

    /// <summary>Makes the file 0600 before anything is written to it, creating it empty when missing.</summary>
    public static void RestrictFile(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        if (!File.Exists(path))
        {
            using var created = new FileStream(path, new FileStreamOptions
            {
                Mode = System.IO.FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = FileMode,
            });
        }
        else if ((File.GetUnixFileMode(path) & ~FileMode) != 0)
        {
            File.SetUnixFileMode(path, FileMode);
        }
        foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + suffix) && (File.GetUnixFileMode(path + suffix) & ~FileMode) != 0)
                File.SetUnixFileMode(path + suffix, FileMode);
    }
}
