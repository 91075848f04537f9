using System.Diagnostics;
using Google.Protobuf;
using Packet;
using Vantorel.Core.Battles;
using Vantorel.Core.Tables;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game;

/// <summary>
/// The server's way into the battle code. A verifier loads this assembly in a load context of its own (the
/// battle keeps its state in statics, so each context holds one battle at a time) and calls these two methods
/// with bytes only, so nothing but the runtime's own types crosses between contexts.
/// </summary>
public static class ABattleVerifierEntry
{
    private static bool ms_bReady;

    /// <summary>Loads the game data the server plays its battles on; once per context.</summary>
    public static void Init(string stTablesDir)
    {
        if (ms_bReady) return;
        // a verifier's battles are many and quiet: only what went wrong reaches the server's console
        Log.ConsoleLevel = LogType.Error;
        AResManager.UseTables(GameTables.LoadFromDirectory(stTablesDir));
        ms_bReady = true;
    }

    /// <summary>The record played again; the answer is a <see cref="tagBattleVerdict"/>, encoded.</summary>
    public static byte[] Verify(byte[] pbyRecord)
    {
        var kVerdict = new tagBattleVerdict();
        var kWatch = Stopwatch.StartNew();
        try
        {
            var kRecord = BattleRecordCodec.Decode(pbyRecord, out var stRefused);
            if (kRecord == null)
            {
                kVerdict.MStRefused = stRefused ?? "not a record";
                return kVerdict.ToByteArray();
            }
            var kHeader = kRecord.Clone();
            kHeader.MKFrames = ByteString.Empty;
            kHeader.MKEvents = ByteString.Empty;
            kHeader.MIHashes.Clear();
            kHeader.MFFrameTimes.Clear();
            kVerdict.MKHeader = kHeader;
            var kResult = ABattleReplay.Play(kRecord);
            // the server's clock starts at its play start: the ready wait before it is not played time
            kVerdict.MFGameSeconds = kResult.m_fGameSeconds - kResult.m_fSecondsBeforeStart;
            kVerdict.MIFrames = kResult.m_iFrames;
            if (kResult.m_kOwnRelays is { } kOwn) kVerdict.MIOwnRelays.Add(kOwn.Numbers);
            if (kResult.m_kRemoteRelays is { } kRemote) kVerdict.MIRemoteRelays.Add(kRemote.Numbers);
            if (kResult.m_stRefused != null) kVerdict.MStRefused = kResult.m_stRefused;
            else if (!kResult.m_bEnded) kVerdict.MStRefused = "the battle does not end within its record";
            else if (kResult.m_iFirstMismatch >= 0)
                kVerdict.MStRefused = $"the battle parts from its record at checkpoint {kResult.m_iFirstMismatch} (frame {(kResult.m_iFirstMismatch + 1) * ABattleRecorder.HASH_EVERY - 1})";
            else if (!kResult.m_kOutcome!.Equals(kRecord.MKOutcome)) kVerdict.MStRefused = "the battle ends otherwise than its record says";
            else kVerdict.MKReplayed = kResult.m_kOutcome;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            kVerdict.MStRefused = "the record could not be played: " + e.GetType().Name;
            Log.Exception(e);
        }
        kVerdict.MFCpuMs = kWatch.Elapsed.TotalMilliseconds;
        return kVerdict.ToByteArray();
    }
}
