using System.Globalization;
using Packet;
using Vantorel.Core.Battles;
using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// The battles no server keeps: practice runs, and battles played while no server was there. Each is its battle
/// file in the data folder's "battles" folder, named by the time it ended; what a list shows is read back from the
/// file itself, so there is no index to fall out of step. The newest <see cref="KEEP"/> stay, older ones are deleted.
/// </summary>
public static class ALocalBattles
{
    public const int KEEP = 30;

    private const string EXT = ".vtr";

    /// <summary>The folder the files go in; tests point it elsewhere.</summary>
    public static string Folder { get; set; } = Path.Combine(UserDirectories.Data, "battles");

    private static bool ms_bInstalled;

    /// <summary>From now on, a finished battle that no server will keep is kept here. Once per program.</summary>
    public static void Install()
    {
        if (ms_bInstalled) return;
        ms_bInstalled = true;
        ABattleRecorder.Finished += OnFinished;
    }

    private static void OnFinished(tagBattleRecord kRecord)
    {
        // a battle file being watched plays through the recorder too: it is no new battle
        if (ABattleRecorder.ms_kReplayPhase != null) return;
        var bServer = ANetManager.I is { } kNet && kNet.IsConnected();
        if (kRecord.MIMode != BattleRecordCodec.PracticeMode && bServer) return;
        if (ABattleRecorder.LastRecord is { } pbyFile) Keep(pbyFile, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    /// <summary>Writes one battle's file (whole or not at all) and deletes all but the newest <see cref="KEEP"/>.</summary>
    public static void Keep(byte[] pbyFile, long lPlayedMs)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var stPath = Path.Combine(Folder, lPlayedMs.ToString(CultureInfo.InvariantCulture) + EXT);
            for (var i = 1; File.Exists(stPath); i++)
                stPath = Path.Combine(Folder, (lPlayedMs + i).ToString(CultureInfo.InvariantCulture) + EXT);
            var stPart = stPath + ".part";
            File.WriteAllBytes(stPart, pbyFile);
            File.Move(stPart, stPath);
            foreach (var stOld in Files().Skip(KEEP)) File.Delete(stOld.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Diagnostics.Log.Warning("the battle could not be kept on this device: " + e.Message);
        }
    }

    /// <summary>The kept files, newest first, with the time each ended.</summary>
    private static IEnumerable<(string Path, long PlayedMs)> Files()
    {
        if (!Directory.Exists(Folder)) return [];
        return Directory.EnumerateFiles(Folder, "*" + EXT)
            .Select(p => (Path: p, Ok: long.TryParse(System.IO.Path.GetFileNameWithoutExtension(p), NumberStyles.None, CultureInfo.InvariantCulture, out var ms), Ms: ms))
            .Where(f => f.Ok)
            .OrderByDescending(f => f.Ms)
            .Select(f => (f.Path, f.Ms))
            .ToList();
    }

    /// <summary>The kept battles as list lines, newest first; a file that no longer reads is left out.</summary>
    public static List<ABattleHistory.tagLine> Lines()
    {
        var kLines = new List<ABattleHistory.tagLine>();
        try
        {
            foreach (var (stPath, lMs) in Files().Take(KEEP))
            {
                var pbyFile = File.ReadAllBytes(stPath);
                var kRecord = BattleRecordCodec.Decode(pbyFile, out _);
                if (kRecord == null) continue;
                var kOutcome = kRecord.MKOutcome;
                var kEntry = new tagBattleEntry
                {
                    MBiId = lMs, MBiPlayedMs = lMs, MIMode = kRecord.MIMode, MStBattleMode = kRecord.MStBattleMode, MIStage = kRecord.MIStage,
                    MIResult = kOutcome?.MIWinTeam ?? 2, MIStars = kOutcome?.MIStars ?? 0,
                    MIDurationMs = (int)Math.Round(BattleRecordCodec.PlayedSeconds(kRecord) * 1000), MIBytes = pbyFile.Length,
                };
                kLines.Add(new ABattleHistory.tagLine(kEntry, eBattleList.Mine, stPath));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Diagnostics.Log.Warning("the battles kept on this device could not be read: " + e.Message);
        }
        return kLines;
    }
}
