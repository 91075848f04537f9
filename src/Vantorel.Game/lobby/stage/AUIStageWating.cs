/*
 * Runs the waiting screen before a stage battle. SetVisible opens it, empties the seats, fills the
 * title, rewards and own deck, and sets m_iTryCount to 1; Update then waits ENEMY_SHOW_DELAY and
 * calls ShowStageEnemies once, which seats the enemies and frees the start button. A change of
 * enemies goes to the server, and ChangeStageEnemies takes the answer and sets the same wait going
 * again. Seats are drawn through ARTT_Waiting, whose figures go back to the pool on Close.
 */
using System.Globalization;
using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Tweening;
using Vantorel.Core.Formulas;

namespace Vantorel.Game;

/// <summary>
/// The stage waiting screen: the stage about to be played with its rewards, the player's deck against the stage's
/// line-up, and the way on: start, change the enemies for 5 rubies, or back to the lobby. The enemies appear a
/// quarter second after the screen opens (and again after a change), as the line-up is settled.
/// </summary>
public sealed class AUIStageWating : APopup<AUIStageWatingView>
{
    public const int CHANGE_ENEMY_CASH = StageFormulas.EnemyChangeRubies;
    public const float ENEMY_SHOW_DELAY = 0.25f;
    private const int BTN_START = 0, BTN_BACK = 1, BTN_CHANGE = 2;

    private static AUIStageWating? ms_kInstance;

    public static AUIStageWating? I => ms_kInstance;

    /// <summary>
    /// 0 before the first opening, 1 while the enemies are still to be shown, 2 once that has been
    /// done.
    /// </summary>
    public int m_iTryCount;
    public float m_fElapsedTime;
    public int m_iEnemyPower;
    private ARTT_Waiting? m_kPreview;

    /// <summary>The live figures on the seats.</summary>
    public ARTT_Waiting? Preview => m_kPreview;

    protected override void Awake()
    {
        ms_kInstance = this;
        var v = View;
        // The left seat count sizes both sides of the preview, so the right side must not have
        // more seats than the left.
        m_kPreview = new ARTT_Waiting(v.m_kFigureHolder, v.m_kObjLeftSeats.Length);
        v.m_kStageButtons[BTN_START].OnClick.AddListener(OnButtonTouchStartStage);
        v.m_kStageButtons[BTN_BACK].OnClick.AddListener(OnButtonTouchCancelStage);
        v.m_kStageButtons[BTN_CHANGE].OnClick.AddListener(OnButtonTouchChangeStageEnemy);
    }

    public override void Close()
    {
        base.Close();
        m_kPreview?.ReleaseAll();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Only the current instance clears the field, so a late destroy of an old screen leaves a
        // newer one in place.
        if (ms_kInstance == this) ms_kInstance = null;
    }

    public bool IsVisible() => GameObject.ActiveSelf;

    /// <summary>Opens (or closes) the screen for the account's current stage.</summary>
    public void SetVisible(bool bVisible)
    {
        if (bVisible) Open();
        else Close();
        var v = View;
        v.m_kObjEnemyNickname.SetActive(false);
        v.m_kObjSingleRightPower.GameObject.SetActive(false);
        if (!bVisible) return;

        // Seats are emptied first: a deck with gaps or a shorter line-up would otherwise leave
        // units from the last opening on them.
        for (var i = 0; i < v.m_kObjLeftSeats.Length; i++) SetSeat(v.m_kObjLeftSeats[i], null, 0, false, i);
        for (var i = 0; i < v.m_kObjRightSeats.Length; i++) SetSeat(v.m_kObjRightSeats[i], null, 0, true, i);
        var kApp = AppMain.I;
        if (kApp != null)
        {
            // Start refuses to go on while this is null, which backs up the disabled button below.
            kApp.StageData = null;
            kApp.PlayingMode = ePlayMode.eSTAGE_MODE;
        }
        v.m_kObjSingleStage.SetActive(true);
        // Starting a battle or asking for a change leaves buttons disabled, so each opening
        // enables them afresh.
        foreach (var kButton in v.m_kStageButtons) kButton.Interactable = true;
        // the stage row is chosen once the enemies show; starting before that would name no stage
        v.m_kStageButtons[BTN_START].Interactable = false;

        var kUser = AUserData.HasInstance ? AUserData.I : null;
        var iStage = kUser?.StageNum ?? 1;
        v.m_kTextFileName.Value = AStageText.Title(iStage);
        v.m_kTextMyNickname.Value = kUser?.NickName ?? string.Empty;
        v.m_kObjSingleLeftPower.GameObject.SetActive(true);
        v.m_kObjSingleLeftPower.Value = (kUser?.GetDeckUnitsBattlePower() ?? 0).ToString("N0", CultureInfo.InvariantCulture);
        ShowRewards(AResManager.GetStageData(iStage));
        ABattleStage.BuildStageEnemy(false, 60);

        if (kUser != null)
        {
            var kDeck = kUser.GetSelectedDeckUnits();
            for (var i = 0; i < kDeck.Length && i < v.m_kObjLeftSeats.Length; i++)
                if (kDeck[i] is { } kUnit) SetSeat(v.m_kObjLeftSeats[i], kUnit.m_stKey, kUnit.m_iLevel, false, i);
        }
        m_iTryCount = 1;
        m_fElapsedTime = 0;
        AppMain.I?.PlaySound("EnterBattle", 3);
    }

    private void ShowRewards(ICSVTable.tagValue[]? kStage)
    {
        var v = View;
        if (kStage == null) return;
        // Rubies win over coins, and one amount is shown: 5 gems and 200 coins give the ruby icon
        // with 5, no gems and 200 coins the gold icon with 200.
        var iGem = kStage.GetInt(TblStage.i_RewardGem);
        v.m_kImgRewardPoint.Sprite = AResManager.GetSprite(iGem > 0 ? "icon_Ruby" : "icon_gold");
        v.m_kTxtSingleRewardCoin.Value = (iGem > 0 ? iGem : kStage.GetInt(TblStage.i_RewardCoin)).ToString("N0", CultureInfo.InvariantCulture);
        v.m_kTxtSingleRewardEXP.Value = kStage.GetInt(TblStage.i_RewardExp).ToString("N0", CultureInfo.InvariantCulture);
        var stUnit = kStage.GetStr(TblStage.s_RewardUnit);
        var bUnit = stUnit.Length > 0 && AResManager.GetUnitData(stUnit) != null;
        v.m_kObjRewardUnit.SetActive(bUnit);
        if (!bUnit) return;
        v.m_kImgRewardUnit.Sprite = AResManager.GetUnitIconSprite(stUnit);
        v.m_kTxtSingleRewardBox.Value = AResManager.GetLocalUnitName(stUnit);
    }

    protected override void Update()
    {
        m_fElapsedTime += Time.DeltaTime;
        if (m_iTryCount <= 0 || m_fElapsedTime < ENEMY_SHOW_DELAY) return;
        if (m_iTryCount <= 1)
        {
            // Counted up before the call, so the line-up is shown once per opening or change;
            // later rounds just reset the timer.
            m_iTryCount++;
            ShowStageEnemies();
        }
        m_fElapsedTime = 0;
    }

    /// <summary>The stored line-up of the current stage on the right seats, the opponent made from it, and its strength.</summary>
    public void ShowStageEnemies()
    {
        var v = View;
        var iStage = AUserData.HasInstance ? AUserData.I.StageNum : 1;
        var kStage = AResManager.GetStageData(iStage);
        if (kStage == null) return;
        m_iEnemyPower = ABattleStage.SetStageMode(kStage);
        var stLineUp = AConfig.GetStageUnits();
        var iSlot = 0;
        // Entry 0 is skipped, then come pairs of unit key and level. With 5 entries i is 1 and 3,
        // which fills two seats; with 4 entries the key at 3 has no level and is left out.
        for (var i = 1; i + 1 < stLineUp.Length && iSlot < v.m_kObjRightSeats.Length; i += 2)
        {
            // A level that is no number drops the pair and its seat goes to the next one, while an
            // unknown key below still uses up a seat and leaves it empty.
            if (!int.TryParse(stLineUp[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var iLevel)) continue;
            var stKey = AResManager.GetUnitData(stLineUp[i]) != null ? stLineUp[i] : null;
            SetSeat(v.m_kObjRightSeats[iSlot], stKey, iLevel, true, iSlot);
            iSlot++;
        }
        v.m_kObjEnemyNickname.SetActive(true);
        v.m_kObjSingleRightPower.GameObject.SetActive(true);
        v.m_kObjSingleRightPower.Value = m_iEnemyPower.ToString("N0", CultureInfo.InvariantCulture);
        v.m_kStageButtons[BTN_START].Interactable = true;
    }

    private void SetSeat(AWatingSeat kSeat, string? stUnitKey, int iLevel, bool bEnemy, int iSlot = 0) =>
        ARTT_Waiting.ShowSeat(m_kPreview, kSeat, stUnitKey, iLevel, bEnemy, iSlot);

    public void OnButtonTouchStartStage()
    {
        AppMain.I?.ButtonSound();
        // With no lobby present the deck check counts as passed.
        if (!(ALobbyUI.I?.CheckBattleDeck() ?? true)) return;
        if (AppMain.I?.StageData == null) return;
        // The buttons go off before sending, so a second press cannot start the battle twice or
        // change the enemies meanwhile.
        foreach (var kButton in View.m_kStageButtons) kButton.Interactable = false;
        ANetManager.I?.Send_cli_ROOM_COMMAND_STAGE_START();
        ALobbyFlow.GotoBattleScene(0.5f);
    }

    public void OnButtonTouchChangeStageEnemy()
    {
        AppMain.I?.ButtonSound();
        var iCash = AUserData.HasInstance ? AUserData.I.GameCash : 0;
        if (iCash < CHANGE_ENEMY_CASH)
        {
            ALobbyUI.ShowOutOfRubies();
            return;
        }
        // Off until the answer or a new opening, to keep a second press from sending another paid
        // request.
        View.m_kStageButtons[BTN_CHANGE].Interactable = false;
        ANetManager.I?.Send_cli_ROOM_COMMAND_STAGE_CHANGE(CHANGE_ENEMY_CASH);
    }

    /// <summary>The server's answer to a change of enemies.</summary>
    public void ChangeStageEnemies(bool bSuccess)
    {
        var v = View;
        v.m_kStageButtons[BTN_CHANGE].Interactable = true;
        // A refusal changes nothing but the button: the line-up on the seats stays.
        if (!bSuccess) return;
        ABattleStage.BuildStageEnemy(true, 1);
        for (var i = 0; i < v.m_kObjRightSeats.Length; i++) SetSeat(v.m_kObjRightSeats[i], null, 0, true, i);
        v.m_kObjEnemyNickname.SetActive(false);
        v.m_kObjSingleRightPower.GameObject.SetActive(false);
        v.m_kStageButtons[BTN_START].Interactable = false;
        m_iTryCount = 1;
        m_fElapsedTime = 0;
    }

    public void OnButtonTouchCancelStage()
    {
        AppMain.I?.ButtonSound();
        SetVisible(false);
    }

    public override bool OnBackButton()
    {
        // Answers false while hidden, so a back press is only taken when the screen is showing.
        if (!GameObject.ActiveInHierarchy) return false;
        OnButtonTouchCancelStage();
        return true;
    }
}
