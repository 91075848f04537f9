using System.Buffers.Binary;
using System.Diagnostics;

namespace Vantorel.Platform.Raylib;

/// <summary>Finds system fonts through fontconfig and turns a face of a font collection into a standalone font file.</summary>
public static class FontFiles
{
    public static readonly string[] LatinFamilies = ["DejaVu Sans", "Noto Sans", "Liberation Sans", "sans-serif"];
    public static readonly string[] CjkFamilies = ["Noto Sans CJK KR", "Noto Sans CJK JP", "Noto Sans CJK SC", "sans-serif:lang=ko", "sans-serif:lang=ja"];

    /// <summary>The first family that fontconfig resolves to an existing file, with its face index; null if none.</summary>
    public static (string file, int index)? Find(IEnumerable<string> families, Func<string, bool>? accept = null)
    {
        foreach (var family in families)
        {
            var found = Match(family);
            if (found == null || !File.Exists(found.Value.file)) continue;
            if (accept != null && !accept(found.Value.file)) continue;
            return found;
        }
        return null;
    }

    private static (string file, int index)? Match(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Arguments go as a list, never through a shell.
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n%{index}\n");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length == 0) return null;
            int index = lines.Length > 1 && int.TryParse(lines[1], out int i) ? i : 0;
            return (lines[0].Trim(), index);
        }
        catch (Exception)
        {
            return null; // no fontconfig: the caller falls back to the built-in font
        }
    }

    /// <summary>
    /// The bytes of one face. A collection (.ttc) is rewritten as a single-face font, because the font loader reads
    /// only plain font files; other files are returned as they are.
    /// </summary>
    public static byte[] ReadFace(string file, int index)
    {
        var data = File.ReadAllBytes(file);
        if (data.Length < 12 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f') return data;
        int numFonts = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (index < 0 || index >= numFonts) index = 0;
        int faceOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index));
        return ExtractFace(data, faceOffset);
    }

    private static byte[] ExtractFace(byte[] data, int faceOffset)
    {
        var src = data.AsSpan();
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(src[(faceOffset + 4)..]);
        int headerSize = 12 + numTables * 16;
        int total = headerSize;
        for (int t = 0; t < numTables; t++)
        {
            int rec = faceOffset + 12 + t * 16;
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(src[(rec + 12)..]);
            total += (length + 3) & ~3;
        }
        var output = new byte[total];
        src.Slice(faceOffset, 12).CopyTo(output);
        int cursor = headerSize;
        for (int t = 0; t < numTables; t++)
        {
            int rec = faceOffset + 12 + t * 16;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(src[(rec + 8)..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(src[(rec + 12)..]);
            src.Slice(rec, 16).CopyTo(output.AsSpan(12 + t * 16));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + t * 16 + 8), (uint)cursor);
            src.Slice(offset, length).CopyTo(output.AsSpan(cursor));
            cursor += (length + 3) & ~3;
        }
        return output;
    }

    /// <summary>Ascender and (ascender − descender) of a plain font file, in ems, from its head and hhea tables.</summary>
    public static bool TryReadMetrics(byte[] font, out float ascentEm, out float heightEm)
    {
        ascentEm = heightEm = 0;
        try
        {
            var src = font.AsSpan();
            int numTables = BinaryPrimitives.ReadUInt16BigEndian(src[4..]);
            int head = -1, hhea = -1;
            for (int t = 0; t < numTables; t++)
            {
                var rec = src.Slice(12 + t * 16, 16);
                uint tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                if (tag == 0x68656164) head = offset; // 'head'
                else if (tag == 0x68686561) hhea = offset; // 'hhea'
            }
            if (head < 0 || hhea < 0) return false;
            int upem = BinaryPrimitives.ReadUInt16BigEndian(src[(head + 18)..]);
            short ascent = BinaryPrimitives.ReadInt16BigEndian(src[(hhea + 4)..]);
            short descent = BinaryPrimitives.ReadInt16BigEndian(src[(hhea + 6)..]);
            if (upem <= 0 || ascent - descent <= 0) return false;
            ascentEm = (float)ascent / upem;
            heightEm = (float)(ascent - descent) / upem;
            return true;
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }
}
