using System.Globalization;
using Packet;
using Vantorel.Core.Battles;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// A list of battles to watch again: the profile's own battles, or the rankings' top battles. Each line shows when
/// and what was played, against whom, how it ended and how long it took, with a watch button when its file is kept.
/// The list asks for its lines when it is shown; watching fetches the file and hands it to the viewer.
/// </summary>
public sealed class AUIBattleList : AScreen<AUIBattleList.tagView>
{
    /// <summary>One line: its opponent's icon, title (mode and stage), players, date and length, result, its
    /// stars or change of trophies, and the watch button with its caption (or, with no record, a note instead).</summary>
    public sealed record tagRow(GameObject Root, Image Icon, Text Title, Text Players, Text When, Text Result, Text Score,
        Image[] Stars, Image Trophy, Button Watch, Text WatchText, GameObject NoReplay);

    public sealed record tagView(eBattleList List, Transform Lines, Func<Transform, tagRow> NewRow, Text Empty);

    private readonly List<tagRow> m_kRows = new();
    private List<ABattleHistory.tagLine> m_kLines = new();
    private ABattleHistory.tagLine? m_kFetching;

    public IReadOnlyList<tagRow> Rows => m_kRows;

    public IReadOnlyList<ABattleHistory.tagLine> Lines => m_kLines;

    protected override void Awake() => ABattleHistory.Changed += OnChanged;

    protected override void OnDestroy() => ABattleHistory.Changed -= OnChanged;

    protected override void OnEnable() => Show();

    private void OnChanged(eBattleList eList)
    {
        if (eList == View.List && GameObject.ActiveInHierarchy) Refill();
    }

    /// <summary>Shows what is known at once and asks the server for the rest.</summary>
    public void Show()
    {
        var bAsked = ABattleHistory.Request(View.List);
        Refill(bWaiting: bAsked && !ABattleHistory.Answered(View.List));
    }

    public void Refill(bool bWaiting = false)
    {
        var v = View;
        m_kLines = ABattleHistory.Lines(v.List);
        while (m_kRows.Count < m_kLines.Count)
        {
            var kRow = v.NewRow(v.Lines);
            var iIndex = m_kRows.Count;
            kRow.Watch.OnClick.AddListener(() => OnClickWatch(iIndex));
            m_kRows.Add(kRow);
        }
        for (var i = 0; i < m_kRows.Count; i++)
        {
            var bShown = i < m_kLines.Count;
            m_kRows[i].Root.SetActive(bShown);
            if (bShown) Fill(m_kRows[i], m_kLines[i]);
        }
        v.Empty.Value = AResManager.GetLocalText(bWaiting ? "ui_loading" : v.List == eBattleList.Top ? "battle_top_none" : "battle_list_none");
        v.Empty.GameObject.SetActive(m_kLines.Count == 0);
    }

    private void Fill(tagRow kRow, ABattleHistory.tagLine kLine)
    {
        var e = kLine.Entry;
        kRow.Title.Value = TitleText(e);
        kRow.Players.Value = PlayersText(kLine);
        kRow.When.Value = WhenText(e.MBiPlayedMs, e.MIDurationMs);
        kRow.Icon.Sprite = kLine.List == eBattleList.Top || e.MStOpponent.Length > 0
            ? AResManager.GetProfileIcon(kLine.List == eBattleList.Top ? e.MIIcon : e.MIOpponentIcon)
            : AResManager.GetSprite(e.MIMode == BattleRecordCodec.StageMode ? "icon_s" : "icon_exp");
        kRow.Result.Value = AResManager.GetLocalText(e.MIResult switch { 0 => "battle_win", 1 => "battle_loss", _ => "battle_draw" });
        kRow.Result.Color = e.MIResult switch { 0 => WIN, 1 => LOSS, _ => DRAW };
        // a stage shows its stars; a battle between players its change of trophies
        var bStage = e.MIMode == BattleRecordCodec.StageMode;
        for (var s = 0; s < kRow.Stars.Length; s++)
        {
            kRow.Stars[s].GameObject.SetActive(bStage);
            kRow.Stars[s].Sprite = AResManager.GetSprite(s < e.MIStars ? "ui/star_on" : "ui/star_off");
        }
        var bTrophies = e.MIMode == BattleRecordCodec.BattleMode;
        kRow.Trophy.GameObject.SetActive(bTrophies);
        kRow.Score.GameObject.SetActive(bTrophies);
        kRow.Score.Value = TrophyText(e.MITrophies);
        kRow.Watch.GameObject.SetActive(kLine.CanWatch);
        kRow.NoReplay.SetActive(!kLine.CanWatch);
        kRow.Watch.Interactable = m_kFetching == null;
        kRow.WatchText.Value = AResManager.GetLocalText(m_kFetching == kLine ? "ui_loading" : "battle_watch");
    }

    private static readonly Color WIN = Color.FromBytes(0x6C, 0xE8, 0x7A);
    private static readonly Color LOSS = Color.FromBytes(0xFF, 0x6E, 0x64);
    private static readonly Color DRAW = Color.FromBytes(0xDD, 0xE6, 0xFF);

    public static string TitleText(tagBattleEntry e) => e.MIMode switch
    {
        BattleRecordCodec.StageMode => string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("battle_stage"), e.MIStage),
        BattleRecordCodec.PracticeMode => AResManager.GetLocalText("ui_practice"),
        _ => AResManager.GetTableValues(eTables.eBATTLE_MODE, e.MStBattleMode.ToLowerInvariant()) is { } kMode
            ? AResManager.GetLocalText(kMode.GetStr(TblBattleMode.s_Name))
            : e.MStBattleMode,
    };

    /// <summary>Against whom: both players of a top battle, the opponent of the account's own (the computer for a
    /// stage); a battle only this device kept says so.</summary>
    public static string PlayersText(ABattleHistory.tagLine kLine)
    {
        var e = kLine.Entry;
        if (kLine.List == eBattleList.Top) return string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("battle_top_players"), e.MStNick, e.MStOpponent);
        if (kLine.LocalFile != null) return AResManager.GetLocalText("battle_kept_here");
        if (e.MStOpponent.Length > 0) return string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("battle_against"), e.MStOpponent);
        return AResManager.GetLocalText("battle_against_computer");
    }

    /// <summary>The local date and time it ended, and how long it lasted ("m:ss").</summary>
    public static string WhenText(long lPlayedMs, int iDurationMs)
    {
        var kAt = DateTimeOffset.FromUnixTimeMilliseconds(lPlayedMs).ToLocalTime();
        var iSec = Math.Max(0, iDurationMs) / 1000;
        return string.Format(CultureInfo.InvariantCulture, "{0:yyyy-MM-dd HH:mm} · {1}:{2:D2}", kAt, iSec / 60, iSec % 60);
    }

    public static string TrophyText(int iTrophies) =>
        iTrophies > 0 ? "+" + iTrophies.ToString(CultureInfo.InvariantCulture) : iTrophies.ToString(CultureInfo.InvariantCulture);

    public void OnClickWatch(int iIndex)
    {
        if (m_kFetching != null || (uint)iIndex >= (uint)m_kLines.Count) return;
        AppMain.I?.ButtonSound();
        var kLine = m_kLines[iIndex];
        m_kFetching = kLine;
        var bStarted = ABattleHistory.Fetch(kLine, pbyFile =>
        {
            m_kFetching = null;
            if (GameObject.IsDestroyed) return;
            Refill();
            if (pbyFile == null)
                AppMain.I?.ShowMessageBox(eMessageBoxType.eMB_CONFIRM, "replay_fetch_failed", false, null);
            else if (!AReplayWatch.Watch(pbyFile, TitleText(kLine.Entry) + "  " + PlayersText(kLine)))
                AppMain.I?.ShowMessageBox(eMessageBoxType.eMB_CONFIRM, "replay_cannot_show", false, null);
        });
        if (!bStarted)
        {
            m_kFetching = null;
            AppMain.I?.ShowMessageBox(eMessageBoxType.eMB_CONFIRM, "replay_fetch_failed", false, null);
        }
        if (m_kFetching != null) Refill();
    }
}
