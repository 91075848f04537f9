using Packet;
using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// The battles a player can watch again: the account's last battles as the server keeps them together with the
/// ones kept on this device, and the recent battles between top players. Lists are asked for when a screen shows
/// them (never at login), at most every <see cref="REQUEST_INTERVAL_SEC"/>; a battle's file is fetched part by part
/// when the player asks to watch it.
/// </summary>
public static class ABattleHistory
{
    /// <summary>One line of a list: what the server (or the file on this device) says of the battle.</summary>
    public sealed record tagLine(tagBattleEntry Entry, eBattleList List, string? LocalFile = null)
    {
        // a practice run's missions are not played again by the viewer: its line is kept, without a button that
        // could only end in a box
        public bool CanWatch => Entry.MIBytes > 0 && Entry.MIMode != Core.Battles.BattleRecordCodec.PracticeMode;
    }

    public const float REQUEST_INTERVAL_SEC = 30f;

    /// <summary>Lines the account's list shows: its last battles, wherever they were kept.</summary>
    public const int SHOWN = 30;

    /// <summary>A list changed (an answer came); the screens showing it redraw.</summary>
    public static event Action<eBattleList>? Changed;

    /// <summary>The clock the request throttle reads, in seconds.</summary>
    public static Func<float> Now { get; set; } = static () => Time.RealtimeSinceStartup;

    private static readonly List<tagBattleEntry>[] ms_kServer = [new(), new()];
    private static readonly bool[] ms_bAnswered = new bool[2];
    private static readonly float[] ms_fAsked = new float[2];

    private sealed class tagFetch(tagLine kLine, Action<byte[]?> fpDone)
    {
        public readonly tagLine Line = kLine;
        public readonly Action<byte[]?> Done = fpDone;
        public readonly MemoryStream Bytes = new();
        public int Next;
    }

    private static tagFetch? ms_kFetch;

    /// <summary>Whether the server has answered this list since the program started (or since <see cref="Forget"/>).</summary>
    public static bool Answered(eBattleList eList) => ms_bAnswered[(int)eList];

    /// <summary>Asks the server for a list unless its answer is recent. False when there is no server to ask.</summary>
    public static bool Request(eBattleList eList)
    {
        var kNet = ANetManager.I;
        if (kNet == null || !kNet.IsConnected()) return false;
        WatchLink();
        var fNow = Now();
        var i = (int)eList;
        if (ms_fAsked[i] != 0 && fNow - ms_fAsked[i] < REQUEST_INTERVAL_SEC) return true;
        ms_fAsked[i] = fNow;
        return kNet.Send_cli_BATTLE_LIST_REQ(eList);
    }

    /// <summary>The lines of a list, newest first: the account's merges the server's with this device's.</summary>
    public static List<tagLine> Lines(eBattleList eList)
    {
        var kLines = ms_kServer[(int)eList].Select(e => new tagLine(e, eList)).ToList();
        if (eList != eBattleList.Mine) return kLines;
        kLines.AddRange(ALocalBattles.Lines());
        return [.. kLines.OrderByDescending(l => l.Entry.MBiPlayedMs).Take(SHOWN)];
    }

    public static void Apply_srv_BATTLE_LIST_REPLY(srv_BATTLE_LIST_REPLY kReply)
    {
        var i = (int)kReply.MEList;
        if ((uint)i >= (uint)ms_kServer.Length) return;
        ms_kServer[i].Clear();
        ms_kServer[i].AddRange(kReply.MKEntries);
        ms_bAnswered[i] = true;
        Changed?.Invoke(kReply.MEList);
    }

    /// <summary>Another account signed in: what the last one was shown goes.</summary>
    public static void Forget()
    {
        for (var i = 0; i < ms_kServer.Length; i++)
        {
            ms_kServer[i].Clear();
            ms_bAnswered[i] = false;
            ms_fAsked[i] = 0;
        }
        ms_kFetch = null;
    }

    public static bool IsFetching => ms_kFetch != null;

    /// <summary>
    /// Gets a line's battle file: from this device at once, or from the server part by part. <paramref name="fpDone"/>
    /// gets the file, or null when it is not there (pruned meanwhile, unreadable). False, and nothing called, when
    /// another fetch is under way or there is no server to ask.
    /// </summary>
    public static bool Fetch(tagLine kLine, Action<byte[]?> fpDone)
    {
        if (kLine.LocalFile is { } stPath)
        {
            byte[]? pbyFile;
            try { pbyFile = File.ReadAllBytes(stPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { pbyFile = null; }
            fpDone(pbyFile);
            return true;
        }
        var kNet = ANetManager.I;
        if (ms_kFetch != null || kNet == null || !kNet.IsConnected()) return false;
        WatchLink();
        ms_kFetch = new tagFetch(kLine, fpDone);
        if (kNet.Send_cli_BATTLE_FILE_REQ(kLine.List, kLine.Entry.MBiId, 0)) return true;
        ms_kFetch = null;
        return false;
    }

    public static void Apply_srv_BATTLE_FILE_REPLY(srv_BATTLE_FILE_REPLY kReply)
    {
        var kFetch = ms_kFetch;
        if (kFetch == null || kReply.MBiId != kFetch.Line.Entry.MBiId || kReply.MEList != kFetch.Line.List) return;
        // parts come in order, one asked at a time; a file bigger than any record may be is no record
        if (kReply.MEResult != eResult.ESuccess || kReply.MIPart != kFetch.Next || kReply.MIParts < 1
            || kReply.MITotalBytes > Core.Battles.BattleRecordCodec.MaxCompressedBytes
            || kFetch.Bytes.Length + kReply.MKBytes.Length > kReply.MITotalBytes)
        {
            Finish(null);
            return;
        }
        kFetch.Bytes.Write(kReply.MKBytes.Span);
        kFetch.Next++;
        if (kFetch.Next < kReply.MIParts)
        {
            if (!(ANetManager.I?.Send_cli_BATTLE_FILE_REQ(kFetch.Line.List, kFetch.Line.Entry.MBiId, kFetch.Next) ?? false)) Finish(null);
            return;
        }
        Finish(kFetch.Bytes.Length == kReply.MITotalBytes ? kFetch.Bytes.ToArray() : null);
    }

    private static bool ms_bWatchingLink;

    // the link went down: a fetch under way gets no answer, and the next sign-in may be another account's
    private static void WatchLink()
    {
        if (ms_bWatchingLink) return;
        ms_bWatchingLink = true;
        ANetManager.ServerDisconnected += _ =>
        {
            if (ms_kFetch != null) Finish(null);
            Forget();
        };
    }

    private static void Finish(byte[]? pbyFile)
    {
        var kFetch = ms_kFetch;
        ms_kFetch = null;
        kFetch?.Done(pbyFile);
    }
}
