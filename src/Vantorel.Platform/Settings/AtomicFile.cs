using System.Globalization;

namespace Vantorel.Platform;

/// <summary>
/// Replaces a file so that a crash at any instant leaves either the old content or the new one: the bytes go to a
/// temporary file beside the target, are flushed to the disk, and only then renamed over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Test hook: runs after part of the bytes are written, to simulate a crash or a full disk mid-write.</summary>
    internal static Action<string>? FaultAfterPartialWrite;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, bool overwrite = true, UnixFileMode? mode = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (mode.HasValue && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode.Value;
            using (var stream = new FileStream(temp, options))
            {
                int half = data.Length / 2;
                stream.Write(data[..half]);
                FaultAfterPartialWrite?.Invoke(path);
                stream.Write(data[half..]);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    internal static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Moves a damaged file out of the way under a ".corrupt-TIMESTAMP" name, so it can still be inspected.</summary>
    internal static string? KeepAside(string path)
    {
        try
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            var target = $"{path}.corrupt-{stamp}";
            for (int i = 1; File.Exists(target); i++) target = $"{path}.corrupt-{stamp}-{i}";
            File.Move(path, target);
            return target;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
