using Packet;
using Vantorel.Core.Battles;
using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Hosting;

namespace Vantorel.Game;

// Opening a battle file: what it is, the box for one that cannot be watched, files dropped on the window.
public sealed partial class AReplayViewer
{
    public enum eRefusal
    {
        eNONE,
        /// <summary>Not a battle file, cut short or corrupted, or holding what no battle could.</summary>
        eDAMAGED,
        /// <summary>Written in a format newer than this build reads.</summary>
        eVERSION,
        /// <summary>Played on other game data: it would not play the same here.</summary>
        eOTHER_DATA,
        /// <summary>A kind of battle that is not played again (practice).</summary>
        eNOT_PLAYABLE,
    }

    private static ReadOnlySpan<byte> Magic => "VTR"u8;

    /// <summary>The string shown in the box for each refusal.</summary>
    public static string RefusalText(eRefusal e) => e switch
    {
        eRefusal.eVERSION => "replay_version",
        eRefusal.eOTHER_DATA => "replay_other_data",
        eRefusal.eNOT_PLAYABLE => "replay_not_playable",
        _ => "replay_damaged",
    };

    /// <summary>Whether this build can play the file, and the record when it can; <paramref name="stWhy"/> says why not.</summary>
    public static eRefusal Examine(byte[] pbyFile, out tagBattleRecord? kRecord, out string? stWhy)
    {
        kRecord = null;
        // the format byte first: a newer format is not damage, whatever its body looks like to this build
        if (pbyFile.Length > Magic.Length && pbyFile.AsSpan(0, Magic.Length).SequenceEqual(Magic)
            && pbyFile[Magic.Length] > BattleRecordCodec.Version)
        {
            stWhy = $"record format {pbyFile[Magic.Length]}, this build reads {BattleRecordCodec.Version}";
            return eRefusal.eVERSION;
        }
        var kDecoded = BattleRecordCodec.Decode(pbyFile, out stWhy);
        if (kDecoded == null) return eRefusal.eDAMAGED;
        if (kDecoded.MStDataBuild != AResManager.GameTables.DataBuild)
        {
            stWhy = $"played on game data {kDecoded.MStDataBuild}, this is {AResManager.GameTables.DataBuild}";
            return eRefusal.eOTHER_DATA;
        }
        if ((ePlayMode)kDecoded.MIMode is not (ePlayMode.eSTAGE_MODE or ePlayMode.eBATTLE_MODE))
        {
            stWhy = $"mode {kDecoded.MIMode} is not played again";
            return eRefusal.eNOT_PLAYABLE;
        }
        if (ABattleReplay.Refusal(kDecoded) is { } stBad)
        {
            stWhy = stBad;
            return eRefusal.eDAMAGED;
        }
        kRecord = kDecoded;
        return eRefusal.eNONE;
    }

    /// <summary>Makes the viewer the game's door for battle files and listens for files dropped on the window.</summary>
    public static void Install(Engine kEngine)
    {
        AReplayWatch.Viewer = (pbyFile, stTitle) => Open(kEngine, pbyFile, stTitle, AReplayWatch.Back);
        var kFrames = HostFrames.Of(kEngine);
        kFrames.FilesDropped -= OnFilesDropped;
        kFrames.FilesDropped += OnFilesDropped;
    }

    /// <summary>Opens the viewer on a battle file, or shows why it cannot be watched and does nothing else.</summary>
    public static eRefusal Open(Engine kEngine, byte[] pbyFile, string stTitle, Action? fpBack = null, bool bQuitOnExit = false)
    {
        if (Current != null) return eRefusal.eNONE;
        var eWhy = Examine(pbyFile, out var kRecord, out var stWhy);
        if (eWhy != eRefusal.eNONE)
        {
            Log.Warning($"replay: {stTitle}: {stWhy}");
            ShowRefusal(eWhy);
            return eWhy;
        }
        new AReplayViewer(kEngine, kRecord!, stTitle, fpBack, bQuitOnExit).Begin();
        return eRefusal.eNONE;
    }

    /// <summary>Opens a battle file from disk; one that cannot be read counts as damaged.</summary>
    public static eRefusal OpenFile(Engine kEngine, string stPath, Action? fpBack = null, bool bQuitOnExit = false)
    {
        byte[] pbyFile;
        try
        {
            pbyFile = File.ReadAllBytes(stPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"replay: {stPath}: {e.Message}");
            ShowRefusal(eRefusal.eDAMAGED);
            return eRefusal.eDAMAGED;
        }
        return Open(kEngine, pbyFile, Path.GetFileNameWithoutExtension(stPath), fpBack, bQuitOnExit);
    }

    // A file dropped in the lobby opens; in a battle it waits for the player (an online battle cannot stop), and
    // elsewhere (the boot, the login) there is no lobby to come back to.
    private static void OnFilesDropped(string[] stPaths)
    {
        if (Current != null || !Engine.HasCurrent) return;
        var stPath = Array.Find(stPaths, static p => p.EndsWith(".vtr", StringComparison.OrdinalIgnoreCase)) ?? stPaths[0];
        if (ALobbyUI.I == null)
        {
            if (ABattleManager.I != null) AppMain.I?.ShowToast("replay_later");
            return;
        }
        OpenFile(Engine.Current, stPath);
    }

    /// <summary>The box for a file that cannot be watched, over whatever screen is up; with none up yet (a file
    /// named on the command line) it waits for the lobby: a box over the loading screen would go with it.</summary>
    public static void ShowRefusal(eRefusal eWhy)
    {
        var stKey = RefusalText(eWhy);
        if (AppMain.I is not { } kApp) return;
        if (AppMain.GetScreenRoot() != null)
        {
            kApp.ShowMessageBox(eMessageBoxType.eMB_CONFIRM, stKey, true, null);
            return;
        }
        kApp.StartCoroutine(ShowWhenUp(kApp, stKey));
    }

    private static System.Collections.IEnumerator ShowWhenUp(AppMain kApp, string stKey)
    {
        yield return new WaitUntil(static () => ALobbyUI.I != null && AppMain.GetScreenRoot() != null);
        kApp.ShowMessageBox(eMessageBoxType.eMB_CONFIRM, stKey, true, null);
    }
}
