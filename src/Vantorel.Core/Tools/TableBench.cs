/*
 * Times full table loads and counts allocated bytes per record, returning a text report. Run reads
 * the files into memory first, so disk access stays out of the figures, then loads them repeatedly
 * with the log captured. The measuring helpers must do their work on the calling thread, because
 * the allocation counter is per thread.
 */
using System.Diagnostics;
using System.Text;
using Vantorel.Core.Tables;
using System.Globalization;

namespace Vantorel.Core.Tools;

/// <summary>How long loading every table from its text takes, and what reading a record allocates.</summary>
public static class TableBench
{
    private const int Iterations = 200;
    private const int Warmup = 5;

    public static string Run(string dir)
    {
        var kFiles = new Dictionary<string, byte[]>();
        foreach (var stName in TableCatalogue.FileNames)
        {
            var stPath = Path.Combine(dir, stName + ".csv");
            if (File.Exists(stPath)) kFiles[stName] = File.ReadAllBytes(stPath);
        }
        var kSb = new StringBuilder();
        kSb.AppendLine(CultureInfo.InvariantCulture, $"tables: {kFiles.Count} files, {kFiles.Values.Sum(b => (long)b.Length):N0} bytes from {dir}");
        if (kFiles.Count == 0) return kSb.ToString();

        var kSource = TableSources.FromBytes(kFiles);
        var kLog = new List<string>();
        // Captured lines go to the list, so the cost of the log sink is not timed.
        using (TableLog.Capture(kLog))
        {
            // Untimed loads let first-use costs such as JIT compilation pass before the clock
            // starts.
            for (var i = 0; i < Warmup; i++) GameTables.Load(kSource);

            var kWatch = Stopwatch.StartNew();
            for (var i = 0; i < Iterations; i++)
            {
                // Drops the previous load's lines, so the list does not grow over the loads.
                kLog.Clear();
                GameTables.Load(kSource);
            }
            kWatch.Stop();
            kSb.AppendLine(CultureInfo.InvariantCulture, $"load all tables: {kWatch.Elapsed.TotalMilliseconds / Iterations:F3} ms mean over {Iterations} loads");

            var (iRecords, lReadBytes) = MeasureReading(kFiles.Values);
            var (_, lLoadBytes) = MeasureLoading(kSource, kFiles.Values);
            kSb.AppendLine(CultureInfo.InvariantCulture, $"read records: {iRecords:N0} records, {(double)lReadBytes / iRecords:F1} bytes allocated per record (reader only)");
            kSb.AppendLine(CultureInfo.InvariantCulture, $"load tables: {(double)lLoadBytes / iRecords:F1} bytes allocated per record (kept rows and cells included)");
        }
        return kSb.ToString();
    }

    private static (int Records, long Bytes) MeasureReading(IEnumerable<byte[]> kFiles)
    {
        var kBuffers = kFiles.ToArray();
        // An uncounted first pass keeps one-time allocations out of the difference taken below.
        foreach (var pby in kBuffers) ReadAll(pby);
        var lBefore = GC.GetAllocatedBytesForCurrentThread();
        var iRecords = 0;
        foreach (var pby in kBuffers) iRecords += ReadAll(pby);
        return (iRecords, GC.GetAllocatedBytesForCurrentThread() - lBefore);
    }

    private static int ReadAll(byte[] pbyText)
    {
        var kReader = new ByteReader(pbyText);
        var iCount = 0;
        while (kReader.ReadCSV(',') != null) iCount++;
        return iCount;
    }

    private static (int Records, long Bytes) MeasureLoading(Func<string, byte[]?> kSource, IEnumerable<byte[]> kFiles)
    {
        // Counted before the baseline, so this pass adds nothing to the load's bytes; those cover
        // both steps of Load, each of which builds the string table.
        var iRecords = kFiles.Sum(ReadAll);
        var lBefore = GC.GetAllocatedBytesForCurrentThread();
        GameTables.Load(kSource);
        return (iRecords, GC.GetAllocatedBytesForCurrentThread() - lBefore);
    }
}
