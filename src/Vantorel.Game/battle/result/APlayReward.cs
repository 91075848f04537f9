using System.Collections;
using System.Globalization;
using Packet;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.UI;
using Vantorel.Core.Formulas;

namespace Vantorel.Game;

/// <summary>
/// The panel that closes every battle: win, loss or draw and what was earned, then one touch that leads on. A won
/// stage shows its stars, the stage's coins or rubies and experience with the star bonus and the reward unit, and
/// the touch claims the reward (the server's answer credits it in the lobby); a lost stage offers a retry.
/// A player is often still tapping the board when the castle falls: for the first <see cref="TOUCH_DELAY_SEC"/>
/// nothing leads on, and then only the button or a fresh tap on the panel does, never a press begun before.
/// </summary>
public sealed class APlayReward : AScreen<APlayRewardView>, IPlayReward
{
    public const float TOUCH_DELAY_SEC = 1f;
    public const int REWARD_NORMAL = 1;
    public const int REWARD_DOUBLED = 2;
    /// <summary>Seconds a lost stage waits for the server's answer before it shows the loss on its own.</summary>
    public const float LOSS_ANSWER_WAIT_SEC = 6f;

    /// <summary>Whether a rewarded video could play now; the ads service sets it. Without one the button stays hidden.</summary>
    public static Func<bool>? IsRewardedAdReady { get; set; }

    /// <summary>Plays the rewarded video for a won stage (stars, remaining seconds), claims the doubled reward and
    /// goes back to the lobby; the ads service sets it.</summary>
    public static Action<int, int>? StageRewardedAd { get; set; }

    public string m_stRewardBox = string.Empty;
    public bool m_bTouchEnabled;
    public bool m_bWin;
    public int m_iStarCount;
    public int m_iRemainSec;
    public ePlayMode m_ePlayMode { get; private set; }
    /// <summary>The key of the tip a lost stage shows.</summary>
    public string m_stDefeatTip { get; private set; } = string.Empty;

    public bool IsShown => View.m_kObjRoot.ActiveSelf;

    // a press already down when the touch was enabled began before it: its release leads nowhere
    private bool m_bHeldAtEnable;

    protected override void Awake()
    {
        ABattleLinks.Reward = this;
        View.m_kBtnTouch.OnClick.AddListener(OnTouchScreen);
        View.m_kBtnContinue.OnClick.AddListener(OnTouchScreen);
        View.m_kBtnRewardX1.OnClick.AddListener(OnButtonRewardX1);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ABattleLinks.Reward, this)) ABattleLinks.Reward = null;
    }

    public void Hide() => Show(false, 0, 0, 0, 0, string.Empty, 0);

    /// <summary>"+{0}" for a gain, "{0}" otherwise, into the first text under the object, which is shown.</summary>
    public static void SetActiveObject(GameObject kObject, int iValue)
    {
        SetActiveObject(kObject, iValue > 0 ? "+" + iValue.ToString(CultureInfo.InvariantCulture) : iValue.ToString(CultureInfo.InvariantCulture));
    }

    public static void SetActiveObject(GameObject kObject, string stValue)
    {
        var kText = kObject.GetComponentInChildren<Text>(true);
        if (kText != null) kText.Value = stValue;
        kObject.SetActive(true);
    }

    public void Show(bool bShow, int iWinLoseDraw, int iWinCoin, int iWinExp, int iTrophy, string stRewardBox, int iPerfect)
    {
        var v = View;
        v.m_kObjRoot.SetActive(bShow);
        if (!bShow) return;
        m_bTouchEnabled = false;
        m_bHeldAtEnable = false;
        v.m_kBtnContinue.GameObject.SetActive(false);
        m_stRewardBox = string.Empty;
        v.m_kObjTouchText.SetActive(false);
        v.m_kObjWin.SetActive(false);
        v.m_kObjLose.SetActive(false);
        v.m_kObjDraw.SetActive(false);
        v.m_kObjPerfect.SetActive(false);
        v.m_kBtnRewardX1.GameObject.SetActive(false);
        m_bWin = false;
        m_ePlayMode = AppMain.I?.PlayingMode ?? ePlayMode.eSTAGE_MODE;
        var stPrompt = m_ePlayMode == ePlayMode.eBATTLE_MODE
            ? ShowBattle(iWinLoseDraw, iWinCoin, iWinExp, iTrophy, stRewardBox, iPerfect)
            : ShowStage(iWinLoseDraw, iPerfect);
        if (v.m_kObjTouchText.GetComponent<Text>() is { } kPrompt) kPrompt.Value = AResManager.GetLocalText(stPrompt);
        StopAllCoroutines();
        StartCoroutine(DelayShowing());
    }

    private string ShowStage(int iStars, int iRemainSec)
    {
        var v = View;
        m_iStarCount = iStars;
        m_iRemainSec = iRemainSec;
        v.m_kObjRewardStage.SetActive(true);
        v.m_kObjRewardBattle.SetActive(false);
        v.m_kObjStagePoint.SetActive(false);
        v.m_kObjStageStar.SetActive(false);
        v.m_kObjExpPointStage.SetActive(false);
        v.m_kRewardUnit.SetActive(false);
        v.m_kObjFallenCastle.SetActive(iStars <= 0);
        var kUser = AUserData.HasInstance ? AUserData.I : null;
        v.m_kTxtStageNum.Value = AStageText.Title(kUser?.StageNum ?? 1);
        if (iStars <= 0)
        {
            v.m_kObjLose.SetActive(true);
            if (kUser != null) (m_stDefeatTip, v.m_kTxtDefeatTip.Value) = ADefeatTip.Pick(kUser, AUserData.Skill, ABattleStage.GetUserAI());
            AppMain.I?.PlaySound("Lose", 3);
            return "result_retry";
        }

        m_bWin = true;
        v.m_kObjWin.SetActive(true);
        v.m_kObjStageStar.SetActive(true);
        var kStage = AppMain.I?.StageData;
        var iCoins = kStage?.GetInt(TblStage.i_RewardCoin) ?? 0;
        var iRubies = kStage?.GetInt(TblStage.i_RewardGem) ?? 0;
        var iExp = kStage?.GetInt(TblStage.i_RewardExp) ?? 0;
        v.m_kImgRewardPoint.Sprite = AResManager.GetSpriteFromBoardAtla(iRubies <= 0 ? "icon_coins" : "icon_Ruby_big");
        SetActiveObject(v.m_kObjStagePoint, iRubies > 0 ? iRubies : iCoins);
        SetActiveObject(v.m_kObjExpPointStage, iExp);
        if (kUser != null)
        {
            var fNeed = (float)Math.Max(1, kUser.GetNeedExp());
            v.m_kImgExpAfter.FillAmount = Math.Clamp((kUser.UserExp + iExp) / fNeed, 0f, 1f);
            v.m_kImgExpBefore.FillAmount = Math.Clamp(kUser.UserExp / fNeed, 0f, 1f);
        }
        var iBonus = StarBonus(iStars);
        v.m_kTxtBonusCoin.GameObject.SetActive(iBonus > 0 && iRubies <= 0);
        v.m_kTxtBonusExp.GameObject.SetActive(iBonus > 0);
        var stBonus = string.Format(CultureInfo.InvariantCulture, "+{0}%", iBonus);
        v.m_kTxtBonusCoin.Value = stBonus;
        v.m_kTxtBonusExp.Value = stBonus;
        v.m_kObjStar1.SetActive(true);
        v.m_kObjStar2.SetActive(iStars >= 2);
        v.m_kObjStar3.SetActive(iStars >= 3);

        var stUnit = kStage?.GetStr(TblStage.s_RewardUnit) ?? string.Empty;
        if (stUnit.Length > 2 && kUser != null)
        {
            var bOwned = kUser.GetUnit(stUnit) != null;
            kUser.AddUnit(stUnit, 1, true);
            v.m_kImgRewardUnit.Sprite = AResManager.GetUnitIconSprite(stUnit);
            v.m_kObjNewUnit.SetActive(!bOwned);
            v.m_kTxtRewardUnit.Value = AResManager.GetLocalUnitName(stUnit);
            v.m_kRewardUnit.SetActive(true);
        }
        kUser?.IncStageNum();
        v.m_kBtnRewardX1.GameObject.SetActive(IsRewardedAdReady?.Invoke() ?? false);
        AppMain.I?.PlaySound("Win", 3);
        return "result_collect";
    }

    /// <summary>The bonus in percent a stage's stars add to its coins and experience.</summary>
    public static int StarBonus(int iStars) => StageFormulas.StarBonusPercent(iStars);

    private string ShowBattle(int iOutcome, int iWinCoin, int iWinExp, int iTrophy, string stRewardBox, int iPerfect)
    {
        var v = View;
        v.m_kObjRewardBattle.SetActive(true);
        v.m_kObjRewardStage.SetActive(false);
        v.m_kObjBattlePoint.SetActive(false);
        v.m_kObjRewardBox.SetActive(false);
        v.m_kObjExpPointBattle.SetActive(false);
        v.m_kObjTrophyPointWin.SetActive(false);
        v.m_kObjTrophyPointLose.SetActive(false);
        v.m_kObjStageStar.SetActive(false);
        v.m_kImgBattleCastle.GameObject.SetActive(iOutcome != 0);
        if (iOutcome == 0)
        {
            var kUser = AUserData.HasInstance ? AUserData.I : null;
            kUser?.AddGameMoney(iWinCoin, true);
            m_stRewardBox = stRewardBox ?? string.Empty;
            v.m_kObjWin.SetActive(true);
            v.m_kObjPerfect.SetActive(iPerfect != 0);
            if (m_stRewardBox.Length > 0)
            {
                v.m_kImgRewardBox.Sprite = AResManager.GetRewardBoxSprite(m_stRewardBox);
                v.m_kTxtRewardBox.Value = AResManager.GetLocalText(m_stRewardBox);
                v.m_kObjRewardBox.SetActive(true);
            }
            SetActiveObject(v.m_kObjBattlePoint, iWinCoin);
            SetActiveObject(v.m_kObjExpPointBattle, iWinExp);
            SetActiveObject(v.m_kObjTrophyPointWin, iTrophy);
            if (AFriendlyMatch.IsFriendlyBattle)
            {
                // between friends nothing is won but the battle
                v.m_kObjBattlePoint.SetActive(false);
                v.m_kObjExpPointBattle.SetActive(false);
                v.m_kObjTrophyPointWin.SetActive(false);
            }
            // the play-result reply has already credited the experience: the bar shows where the account stands
            var fExp = kUser == null ? 0f : Math.Clamp(kUser.UserExp / (float)Math.Max(1, kUser.GetNeedExp()), 0f, 1f);
            AnimateFill(v.m_kImgExpBattle, fExp);
            AppMain.I?.PlaySound("Win", 3);
            // a win without a box has nothing to open: the touch leads back to the lobby
            return m_stRewardBox.Length > 0 ? "result_open_box" : "result_to_lobby";
        }
        (iOutcome == 1 ? v.m_kObjLose : v.m_kObjDraw).SetActive(true);
        if (iTrophy != 0) SetActiveObject(v.m_kObjTrophyPointLose, (-iTrophy).ToString(CultureInfo.InvariantCulture));
        // the own castle tells the outcome where a win's box would stand, in the middle when no trophies went
        v.m_kImgBattleCastle.Sprite = AResManager.GetGameSceneSprite(iOutcome == 1 ? "castle/team0_lose" : "castle/team0_break2");
        v.m_kImgBattleCastle.RectTransform.AnchoredPosition = new System.Numerics.Vector2(iTrophy != 0 ? 150 : 0, 0);
        AppMain.I?.PlaySound("Lose", 3);
        return "result_to_lobby";
    }

    private void AnimateFill(Image kFill, float fTo)
    {
        Platform.Tweening.Tween.KillAll(kFill);
        kFill.FillAmount = 0;
        Platform.Tweening.Tween.Value(0f, fTo, 0.8f, f => kFill.FillAmount = f, kFill).SetEase(Platform.Tweening.Ease.OutCubic).SetDelay(0.3f);
    }

    private float m_fLossWait;
    private bool m_bLossAsked;

    // A lost stage opens its panel on the server's answer; without a link (or an answer) the player would be left on
    // a grey board, so the loss shows after a while on its own. It credits nothing either way.
    protected override void Update()
    {
        if (!IsPointerDown()) m_bHeldAtEnable = false;
        if (IsShown || ABattleManager.I is not { m_iGameOver: not 0, m_iStarCount: 0 } kBattle || kBattle.m_iShownResult != null)
        {
            m_fLossWait = 0;
            return;
        }
        if (AppMain.I?.IsStageMode() != true) return;
        m_fLossWait += Time.UnscaledDeltaTime;
        if (m_fLossWait < LOSS_ANSWER_WAIT_SEC || m_bLossAsked) return;
        m_bLossAsked = true;
        kBattle.RecvPlayResult(0, 0, 0, 0, string.Empty, 0);
    }

    private IEnumerator DelayShowing()
    {
        yield return new WaitForSeconds(TOUCH_DELAY_SEC);
        View.m_kObjTouchText.SetActive(true);
        View.m_kBtnContinue.GameObject.SetActive(true);
        m_bHeldAtEnable = IsPointerDown();
        m_bTouchEnabled = true;
    }

    private static bool IsPointerDown() => Engine.Current.GetService<Platform.Input.InputSystem>() is { } kInput && kInput.IsPointerDown();

    public void OnTouchScreen()
    {
        if (!m_bTouchEnabled || m_bHeldAtEnable) return;
        switch (m_ePlayMode)
        {
            case ePlayMode.eSTAGE_MODE when m_bWin:
                rewardX1();
                break;
            case ePlayMode.eSTAGE_MODE:
                m_bTouchEnabled = false;
                ALobbyFlow.GotoLobbyScene(false, true);
                break;
            case ePlayMode.eBATTLE_MODE when m_stRewardBox.Length > 0 && AUIBoxOpen.I is { } kBoxOpen:
                // the overlay waits on the box's contents and leads back to the lobby when they are all shown
                m_bTouchEnabled = false;
                View.m_kObjRoot.SetActive(false);
                kBoxOpen.ShowUI(m_stRewardBox);
                if (ANetManager.I?.Send_cli_OPEN_BOX_REQ(eBoxType.ERewardBox, m_stRewardBox) != true) kBoxOpen.ShowUI(string.Empty);
                break;
            case ePlayMode.eBATTLE_MODE:
                m_bTouchEnabled = false;
                ALobbyFlow.GotoLobbyScene(true, false);
                break;
            default:
                m_bTouchEnabled = false;
                ALobbyFlow.GotoLobbyScene(false, false);
                break;
        }
    }

    private void rewardX1()
    {
        m_bTouchEnabled = false;
        View.m_kBtnRewardX1.GameObject.SetActive(false);
        ANetManager.I?.Send_cli_ROOM_COMMAND_STAGE_REWARD(m_iStarCount, m_iRemainSec, REWARD_NORMAL);
        ALobbyFlow.GotoLobbyScene(true, true);
    }

    public void OnButtonRewardX1()
    {
        if (!m_bTouchEnabled || m_bHeldAtEnable || !m_bWin) return;
        if (StageRewardedAd is not { } fpAd)
        {
            rewardX1();
            return;
        }
        m_bTouchEnabled = false;
        View.m_kBtnRewardX1.GameObject.SetActive(false);
        fpAd(m_iStarCount, m_iRemainSec);
    }
}
