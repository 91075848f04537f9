using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vantorel.Server.Hosting;

/// <summary>
/// The downloadable table package: a zip of every file of the tables folder plus the build record
/// "version.aos". Entries are sorted and carry a fixed time, so unchanged tables give the same bytes
/// and hash and clients keep their cached copy.
/// </summary>
public sealed class TablePackage
{
    public const string Name = "asset_001";
    public const string BuildRecordName = "version.aos";
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private TablePackage(byte[] bytes)
    {
        Bytes = bytes;
        Md5Hex = Convert.ToHexStringLower(MD5.HashData(bytes));
        Crc = Crc32.Compute(bytes);
    }

    public byte[] Bytes { get; }

    /// <summary>The 128-bit content key the client's download cache keys on: MD5 of the package bytes.</summary>
    public string Md5Hex { get; }

    public uint Crc { get; }

    public static TablePackage Build(string tablesDir, float dataVersion)
    {
        if (!Directory.Exists(tablesDir))
            throw new DirectoryNotFoundException($"tables folder '{tablesDir}' does not exist");
        var files = Directory.GetFiles(tablesDir).Order(StringComparer.Ordinal).ToArray();
        DateTime newest = files.Length == 0 ? EntryTime.UtcDateTime : files.Max(File.GetLastWriteTimeUtc);

        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (string file in files)
            {
                string name = Path.GetFileName(file);
                if (name.Equals(BuildRecordName, StringComparison.OrdinalIgnoreCase))
                    continue;
                AddEntry(zip, name, File.ReadAllBytes(file));
            }
            string record = JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["version"] = dataVersion,
                ["build_time"] = newest.ToString("yyyy-MM-dd HH:mm:ss"),
            });
            AddEntry(zip, BuildRecordName, Encoding.UTF8.GetBytes(record));
        }
        return new TablePackage(stream.ToArray());
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] content)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = EntryTime;
        using var output = entry.Open();
        output.Write(content);
    }

    private static class Crc32
    {
        private static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
        {
            uint c = (uint)n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            return c;
        }).ToArray();

        public static uint Compute(ReadOnlySpan<byte> data)
        {
            uint crc = 0xFFFFFFFFu;
            foreach (byte b in data)
                crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc ^ 0xFFFFFFFFu;
        }
    }
}
