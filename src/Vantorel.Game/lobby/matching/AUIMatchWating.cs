using System.Globalization;
using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// The battle waiting screen: the player's deck on the left, and on the right the searching glass until the
/// server names the opponent, then the opponent's nickname and line-up as they arrive. Cancel leaves the room.
/// The tries and the battle load belong to the match flow; this screen shows where it stands.
/// </summary>
public sealed class AUIMatchWating : APopup<AUIMatchWatingView>
{
    private static AUIMatchWating? ms_kInstance;

    public static AUIMatchWating? I => ms_kInstance;

    public int m_iBattleModePoint;
    private float m_fSearchTime;
    private ARTT_Waiting? m_kPreview;

    /// <summary>The live figures on the seats.</summary>
    public ARTT_Waiting? Preview => m_kPreview;

    protected override void Awake()
    {
        ms_kInstance = this;
        m_kPreview = new ARTT_Waiting(View.m_kFigureHolder, View.m_kObjLeftSeats.Length);
        View.m_kBtnCancelPvP.OnClick.AddListener(OnButtonTouchCancelPVP);
        AMatchFlow.Matched += OnMatched;
        AMatchFlow.SearchStopped += OnStopped;
        AMatchFlow.BattleCancelled += OnStopped;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        AMatchFlow.Matched -= OnMatched;
        AMatchFlow.SearchStopped -= OnStopped;
        AMatchFlow.BattleCancelled -= OnStopped;
        if (ms_kInstance == this) ms_kInstance = null;
    }

    public bool IsVisible() => GameObject.ActiveSelf;

    public override void Close()
    {
        base.Close();
        m_kPreview?.ReleaseAll();
    }

    private void Seat(AWatingSeat kSeat, string? stUnitKey, int iLevel, bool bEnemy, int iSlot = 0) =>
        ARTT_Waiting.ShowSeat(m_kPreview, kSeat, stUnitKey, iLevel, bEnemy, iSlot);

    /// <summary>Opens the screen for battle mode <paramref name="stModeKey"/> and sends the first join; closes at
    /// once when the join cannot go (too few coins). Closing it does not leave the room: cancel does.</summary>
    public void SetVisible(bool bVisible, string stModeKey, string stFieldName, int iBattleModePoint)
    {
        m_iBattleModePoint = iBattleModePoint;
        var v = View;
        v.m_kObjEnemyNickname.SetActive(false);
        if (!bVisible)
        {
            Close();
            return;
        }
        Open();
        for (var i = 0; i < v.m_kObjLeftSeats.Length; i++) Seat(v.m_kObjLeftSeats[i], null, 0, false, i);
        for (var i = 0; i < v.m_kObjRightSeats.Length; i++) Seat(v.m_kObjRightSeats[i], null, 0, true, i);
        v.m_kObjMagnifyingGlass.SetActive(true);
        v.m_kBtnCancelPvP.GameObject.SetActive(true);
        v.m_kTxtSearching.Value = AResManager.GetLocalText("ui_searching");
        v.m_kTextFileName.Value = stFieldName;
        var kMode = AResManager.GetTableValues(eTables.eBATTLE_MODE, stModeKey);
        v.m_kTxtFee.Value = (kMode?.GetInt(TblBattleMode.i_Admission) ?? 0).ToString("N0", CultureInfo.InvariantCulture);

        var kUser = AUserData.HasInstance ? AUserData.I : null;
        v.m_kTextMyNickname.Value = kUser?.NickName ?? string.Empty;
        if (kUser != null)
        {
            var kDeck = kUser.GetSelectedDeckUnits();
            for (var i = 0; i < kDeck.Length && i < v.m_kObjLeftSeats.Length; i++)
                if (kDeck[i] is { } kUnit) Seat(v.m_kObjLeftSeats[i], kUnit.m_stKey, kUnit.m_iLevel, false, i);
        }
        m_fSearchTime = 0;
        m_stModeName = stFieldName;
        m_iShownTry = -1;
        if (!AMatchFlow.Ensure().Begin(stModeKey))
        {
            Close();
            return;
        }
        AppMain.I?.PlaySound("EnterBattle", 3);
    }

    /// <summary>The opponent is known: its name and line-up, and the search is over.</summary>
    private void OnMatched(AUserAI kAI)
    {
        if (!IsVisible()) return;
        var v = View;
        v.m_kObjMagnifyingGlass.SetActive(false);
        v.m_kBtnCancelPvP.GameObject.SetActive(false);
        v.m_kTxtSearching.Value = AResManager.GetLocalText("ui_matched");
        v.m_kTxtRange.Value = string.Empty;
        v.m_kObjEnemyNickname.SetActive(true);
        v.m_kTextEnemyNickname.Value = kAI.NickName;
        for (var i = 0; i < v.m_kObjRightSeats.Length; i++)
        {
            var kCard = kAI.GetDeckUnit(i);
            Seat(v.m_kObjRightSeats[i], kCard?.m_stKey, kCard?.m_iLevel ?? 0, true, i);
        }
    }

    private void OnStopped()
    {
        if (IsVisible()) Close();
    }

    protected override void Update()
    {
        var kGlass = View.m_kObjMagnifyingGlass;
        if (!kGlass.ActiveSelf) return;
        // the glass sweeps an ellipse over the empty seats
        m_fSearchTime += Time.DeltaTime;
        var t = m_fSearchTime * 2.2f;
        kGlass.GetComponent<Vantorel.Platform.UI.RectTransform>()!.AnchoredPosition = AUIMatchWatingBuilder.GLASS_CENTRE + new Vector2(MathF.Cos(t) * 60, MathF.Sin(t * 2) * 90);
        var iDots = (int)(m_fSearchTime * 2) % 4;
        View.m_kTxtSearching.Value = AResManager.GetLocalText("ui_searching").TrimEnd('.', '…') + new string('.', iDots);
        if (AMatchFlow.I is { IsSearching: true } kFlow && kFlow.m_iTryCount - 1 != m_iShownTry)
        {
            m_iShownTry = kFlow.m_iTryCount - 1;
            View.m_kTxtRange.Value = RangeText(m_stModeName, AUserData.HasInstance ? AUserData.I.Trophy : 0, m_iShownTry);
        }
    }

    private string m_stModeName = string.Empty;
    private int m_iShownTry = -1;

    /// <summary>"Rookie League: opponents with 0–250 trophies", for the try now waiting (0 for the first join).</summary>
    public static string RangeText(string stModeName, int iTrophies, int iTry)
    {
        var (iLow, iHigh) = Vantorel.Core.Formulas.MatchFormulas.TrophyRange(iTrophies, iTry);
        return string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("ui_search_range"), stModeName,
            iLow.ToString("N0", CultureInfo.InvariantCulture), iHigh.ToString("N0", CultureInfo.InvariantCulture));
    }

    public void OnButtonTouchCancelPVP()
    {
        AppMain.I?.ButtonSound();
        AMatchFlow.I?.Cancel();
        Close();
    }

    public override bool OnBackButton()
    {
        if (!IsVisible()) return false;
        OnButtonTouchCancelPVP();
        return true;
    }
}
