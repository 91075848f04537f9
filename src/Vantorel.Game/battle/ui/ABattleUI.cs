/*
 * Shows the state of a running battle and owns its clock, while the rules and the end of the
 * battle lie with ABattleManager. Awake publishes the instance and fills missing references, then
 * Start hides what begins hidden and picks a clock that counts down or, in practice, up. After
 * that the screen is pushed: Proc advances the clock, and the Set methods turn points into bar
 * fills, pulses and button states. Update runs only the combo label's short life. References may
 * be missing, so calls on them are guarded and a partly built overlay still works.
 */
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>
/// The overlay of the battle: names and castle bars of both players, the play clock (also the battle's time-out),
/// the mana bar with its drag gauge, the skill-point bar and skill button, the combo labels and the skill popup.
/// </summary>
public sealed class ABattleUI : Component, IBattleScreen, IGemBoardManaView
{
    private static ABattleUI? ms_kInstance;

    /// <summary>
    /// Set in Awake and null again after OnDestroy, so callers such as ABattleKeys and ABattleHints
    /// check it on each use.
    /// </summary>
    public static ABattleUI? I => ms_kInstance;

    public Text? m_kTimer;
    public readonly AUIFillBar?[] m_kScrHP = new AUIFillBar?[2];
    public AUIFillBar? m_kMP;
    public AUIFillBar? m_kSP;
    public Transform? m_kTrmComboRoot;
    public Transform? m_kTrmComboSpecial;
    public GameObject? m_kUIBoxOpen;
    public AUISkills? m_kUISkills;
    public GameObject? m_kObjSkillOn;
    public GameObject? m_kObjSkillOff;
    public Color m_MP_Color = Color.FromBytes(0x30, 0xA0, 0xFF);
    public Color m_SP_Color = Color.FromBytes(0xFF, 0xA8, 0x20);
    public Text? m_kTxtSpeed;
    public Text? m_kTxtSpeedValue;
    public GameObject? m_kUIRankup;
    public GameObject? m_kUIWaiting;
    public GameObject? m_kObjDragGauge;
    public GameObject? m_kBtnClosePratice;
    public Canvas? m_kTopCanvas;
    public GameObject? m_kObjRootP1;
    public GameObject? m_kObjRootP2;
    public Text? m_kTxtNameP1;
    public Text? m_kTxtNameP2;
    /// <summary>
    /// Shows the rounded skill points, not a count of ready skills; SetSkillPoint writes it.
    /// </summary>
    public Text? m_kTxtSkillReadyCount;
    /// <summary>
    /// One entry per child of the combo root, filled in Start; an entry is null where the label
    /// holds no text.
    /// </summary>
    public Text?[] m_kTxtComboPoints = [];
    /// <summary>
    /// Seconds left while counting down, seconds played while counting up in practice.
    /// </summary>
    public float m_fPlayTimeSec = 180f;
    public AUIPulse? m_kAniMP;
    public AUIPulse? m_kAniSP;
    public AUIFillBar? m_kDragGaugeBar;
    /// <summary>
    /// The clock step Proc runs: CountDown or CountUp. It returns whether the clock text must be
    /// written again, and it is null until Start chooses.
    /// </summary>
    public Func<float, bool>? m_fpUpdateUI;
    public int m_iMin;
    public int m_iSec;

    /// <summary>Where "+points" labels and flying balls live: a world object that follows the camera.</summary>
    public Transform? m_kTrmLabelRoot;
    public Image? m_kImgIconP1;
    public Image? m_kImgIconP2;
    /// <summary>Shown with the combo label that is up: the word under the number.</summary>
    public GameObject? m_kObjComboWord;

    /// <summary>
    /// The last fill asked for per team, 0 to 1 for normal values; GetHPRate falls back on it when
    /// a team has no bar.
    /// </summary>
    private readonly float[] m_fHPRequested = [1f, 1f];
    /// <summary>
    /// Scratch list shared by Start and ShowComboEffect to avoid a new list per combo. Clear it
    /// before each use and keep nothing in it between calls.
    /// </summary>
    private readonly List<Text> m_kTexts = new(8);
    private Func<float, bool>? m_fpCountDown, m_fpCountUp;
    /// <summary>
    /// Seconds the current combo label has been up; negative means none is timed and Update has
    /// nothing to do.
    /// </summary>
    private float m_fComboShown = -1f;
    /// <summary>
    /// The number last written to the skill-point text. It starts at -1 so that the first value,
    /// even 0, is written.
    /// </summary>
    private int m_iShownSkillPoint = -1;

    public const float COMBO_SHOW_SEC = 1.4f;

    protected override void Awake()
    {
        ms_kInstance = this;
        ABattleLinks.Screen = this;
        // From here on, ??= searches only for what was not assigned beforehand, so references set
        // by a builder win over the lookup by name.
        m_kObjRootP1 ??= GameObject.FindChild("Player1");
        m_kObjRootP2 ??= GameObject.FindChild("Player2");
        m_kTxtNameP1 ??= m_kObjRootP1?.GetComponentInChildren<Text>(true);
        m_kTxtNameP2 ??= m_kObjRootP2?.GetComponentInChildren<Text>(true);
        m_kScrHP[0] ??= m_kObjRootP1?.GetComponentInChildren<AUIFillBar>(true);
        m_kScrHP[1] ??= m_kObjRootP2?.GetComponentInChildren<AUIFillBar>(true);
        foreach (var kHolder in new[] { m_kTrmComboRoot, m_kTrmComboSpecial })
        {
            if (kHolder == null) continue;
            // The combo labels pop up over the field, so they must not catch the touches meant for
            // what lies under them.
            foreach (var g in kHolder.GameObject.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        }
        m_kTxtSkillReadyCount ??= m_kObjSkillOn?.Transform.Parent?.Parent?.GameObject.GetComponentInChildren<Text>(true);
        if (m_kTxtSkillReadyCount != null) m_kTxtSkillReadyCount.Value = "0";
        m_kUISkills?.Init();
        m_kDragGaugeBar ??= m_kObjDragGauge?.GetComponentInChildren<AUIFillBar>(true);
        // Both delegates are made once here, and Start only picks one, so Awake has to run before
        // Start.
        m_fpCountDown = CountDown;
        m_fpCountUp = CountUp;
    }

    protected override void OnDestroy()
    {
        // If a newer overlay has already registered itself, destroying this older one must not
        // clear the newer one's registration.
        if (ms_kInstance != this) return;
        ms_kInstance = null;
        if (ReferenceEquals(ABattleLinks.Screen, this)) ABattleLinks.Screen = null;
    }

    protected override void Start()
    {
        m_kObjDragGauge?.SetActive(false);
        // The mana pulse is looked for on the bar's own object and then upwards, the skill-point
        // pulse on its bar and below. Both start disabled until their bar is full.
        m_kAniMP ??= FindInParents<AUIPulse>(m_kMP);
        m_kAniSP ??= m_kSP?.GameObject.GetComponentInChildren<AUIPulse>(true);
        if (m_kAniMP != null) m_kAniMP.Enabled = false;
        if (m_kAniSP != null) m_kAniSP.Enabled = false;
        m_kTimer ??= GameObject.GetComponentInChildren<Text>(true);

        var kApp = AppMain.I;
        if (AUserData.HasInstance) SetPlayerName(1, AUserData.I.NickName, AUserData.I.GetProfileIconKey());
        var kAI = kApp?.m_kUserAI as AUserAI;
        if (kAI != null) SetPlayerName(2, kAI.NickName, kAI.ProfileIcon);

        if (m_kTrmComboRoot != null)
        {
            var n = m_kTrmComboRoot.ChildCount;
            m_kTxtComboPoints = new Text?[n];
            for (var i = 0; i < n; i++)
            {
                var kLabel = m_kTrmComboRoot.GetChild(i).GameObject;
                m_kTexts.Clear();
                kLabel.GetComponentsInChildren(true, m_kTexts);
                // The last text found in a label is taken as its points text and hidden by itself,
                // so it stays hidden when ShowComboEffect activates the label around it.
                var kPoints = m_kTexts.Count > 0 ? m_kTexts[^1] : null;
                kPoints?.GameObject.SetActive(false);
                m_kTxtComboPoints[i] = kPoints;
                kLabel.SetActive(false);
            }
        }
        if (m_kTrmComboSpecial != null)
            for (var i = 0; i < m_kTrmComboSpecial.ChildCount; i++) m_kTrmComboSpecial.GetChild(i).GameObject.SetActive(false);
        m_kObjComboWord?.SetActive(false);
        m_kUISkills?.GameObject.SetActive(false);
        ShowSkillButton(false);
        kApp?.PlayBattleMusic();

        var bPratice = kApp?.IsPraticeMode() ?? false;
        if (bPratice)
        {
            // Has to come after SetPlayerName(2, ...) above, which would otherwise overwrite the
            // practice title.
            if (m_kTxtNameP2 != null) m_kTxtNameP2.Value = AResManager.GetLocalText("pratice_mode");
            m_fpUpdateUI = m_fpCountUp;
            m_fPlayTimeSec = 0;
        }
        else
        {
            m_fpUpdateUI = m_fpCountDown;
            // A starting value only: a Reset that follows Start replaces it with its own seconds,
            // whereas one that came earlier would be overwritten here.
            m_fPlayTimeSec = 180;
        }
        // Shown in every mode but battle mode, so stages get it too, as does a run without
        // AppMain.
        m_kBtnClosePratice?.SetActive(!(kApp?.IsBattleMode() ?? false));
    }

    private static T? FindInParents<T>(Component? kFrom) where T : class
    {
        for (var t = kFrom?.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is { } k) return k;
        return null;
    }

    // ---- players -----------------------------------------------------------------------

    /// <summary>Player 1 is the local player (left), player 2 the opponent (right).</summary>
    public void SetPlayerName(int iPlayerNum, string stName, int iProfileIcon)
    {
        var bP2 = iPlayerNum >= 2;
        var kText = bP2 ? m_kTxtNameP2 : m_kTxtNameP1;
        var kIcon = bP2 ? m_kImgIconP2 : m_kImgIconP1;
        // In a stage the opponent is the stage itself: the passed name and icon are ignored, the
        // icon is hidden and the stage's name is shown, with stage 1 used when there is no user
        // data.
        if (bP2 && (AppMain.I?.IsStageMode() ?? false))
        {
            kIcon?.GameObject.SetActive(false);
            if (kText != null) kText.Value = AStageText.Name(AUserData.HasInstance ? AUserData.I.StageNum : 1);
            return;
        }
        if (kIcon != null)
        {
            kIcon.GameObject.SetActive(true);
            kIcon.Sprite = AResManager.GetProfileIcon(iProfileIcon);
        }
        if (kText != null) kText.Value = stName;
    }

    // ---- battle start, clock -----------------------------------------------------------

    public void Reset(int iSecond, int iMaxHP1, int iMaxHP2)
    {
        m_fPlayTimeSec = iSecond;
        // Bars take a ratio, so 1 of 1 shows a full castle whatever its real hit points are.
        SetHP(0, 1, 1);
        SetHP(1, 1, 1);
        SetManaPoint(0, 100, false);
        SetSkillPoint(0, 100);
        m_kMP?.SetAmount(0, false);
    }

    public void Proc(float fElapsedTime)
    {
        if (m_fpUpdateUI == null || !m_fpUpdateUI(fElapsedTime)) return;
        if (m_kTimer != null) m_kTimer.Value = ANumText.Clock(m_iMin, m_iSec);
    }

    private bool CountDown(float fStep)
    {
        // Once the clock stands at zero, further steps return false, so the time-out below is
        // reported to the manager once per countdown and the text is left alone.
        if (m_fPlayTimeSec <= 0) return false;
        m_fPlayTimeSec -= fStep;
        // within the margin of summed float steps, as the headless clock counts, so both end on the same step
        if (m_fPlayTimeSec <= ABattleClock.TIME_EPSILON)
        {
            m_fPlayTimeSec = 0;
            m_iMin = m_iSec = 0;
            ABattleManager.I?.SetGameOver(false, -1);
            return true;
        }
        SplitClock();
        return true;
    }

    private bool CountUp(float fStep)
    {
        m_fPlayTimeSec += fStep;
        SplitClock();
        return true;
    }

    // Fifty float steps of 0.02 fall a hair short of a second; without the margin 179 s would read 2 : 58.
    private const float CLOCK_MARGIN = 1e-3f;

    private void SplitClock()
    {
        // Example: 178.9995 s plus the margin is 179.0005, which gives 2 minutes and, after taking
        // off 120, 59 seconds.
        var t = m_fPlayTimeSec + CLOCK_MARGIN;
        m_iMin = (int)(t / 60);
        m_iSec = (int)(t - m_iMin * 60);
    }

    /// <summary>
    /// In practice mode this is the time played, since the same field counts up there.
    /// </summary>
    public float GetRemainPlaySec() => m_fPlayTimeSec;

    // ---- bars --------------------------------------------------------------------------

    public void SetHP(int iTeamNum, float fCur, float fMax)
    {
        // The cast turns a negative team number into a huge one, so this single test rejects both
        // ends of the range.
        if ((uint)iTeamNum >= 2) return;
        var fFill = fMax == 0 ? 0f : fCur / fMax;
        m_fHPRequested[iTeamNum] = fFill;
        m_kScrHP[iTeamNum]?.SetAmount(fFill, true);
    }

    public float GetHPRate(int iTeamNum)
    {
        if ((uint)iTeamNum >= 2) return 0f;
        // A percentage, not a ratio: 30 of 120 hit points gives 25. The bar's own amount comes
        // first, the requested fill only when there is no bar.
        return (m_kScrHP[iTeamNum]?.GetAmount() ?? m_fHPRequested[iTeamNum]) * 100f;
    }

    public void SetManaPoint(float fCur, float fMax, bool bTweening)
    {
        var fFill = fMax == 0 ? 0f : fCur / fMax;
        m_kMP?.SetAmount(fFill, bTweening);
        // The drag gauge is full 10 points before the mana bar. With a maximum of 100, 45 mana
        // fills it to 45 / 90 = 0.5, and from 90 upwards it stays at 1.
        var fDragMax = fMax - 10f;
        var fDrag = fDragMax <= 0 ? 0f : MathF.Min(fCur, fDragMax) / fDragMax;
        // An untweened call only places the two bars; the pulse and the colour keep their state
        // until the next tweened call.
        if (!bTweening)
        {
            m_kDragGaugeBar?.SetAmount(fDrag, false);
            return;
        }
        if (fFill >= 1f)
        {
            if (m_kAniMP != null) m_kAniMP.Enabled = true;
        }
        else
        {
            if (m_kAniMP != null) m_kAniMP.Enabled = false;
            m_kMP?.SetColor(m_MP_Color);
        }
        // The gauge glides only while it can be seen; when hidden it jumps, so it is already right
        // when it next appears.
        m_kDragGaugeBar?.SetAmount(fDrag, m_kObjDragGauge is { ActiveInHierarchy: true });
    }

    public void VisibleDragGauge(bool bVisible)
    {
        // From game-over state 2 on, a request to show the gauge hides it instead; without a
        // manager the battle counts as running.
        var bOver = (ABattleManager.I?.m_iGameOver ?? 0) >= 2;
        m_kObjDragGauge?.SetActive(bVisible && !bOver);
    }

    void IGemBoardManaView.ShowDragGauge(bool bShow) => VisibleDragGauge(bShow);

    public void SetDragPoint(float fCur, float fMax) { }

    public void SetSkillPoint(float fCur, float fMax)
    {
        var fFill = fMax == 0 ? 0f : fCur / fMax;
        m_kSP?.SetAmount(fFill, false);
        if (fFill >= 1f)
        {
            if (m_kAniSP != null && !m_kAniSP.Enabled) m_kAniSP.Enabled = true;
        }
        else
        {
            if (m_kAniSP != null && m_kAniSP.Enabled) m_kAniSP.Enabled = false;
            m_kSP?.SetColor(m_SP_Color);
        }
        // Availability is judged on the exact points while the text is rounded, so at 49.6 the
        // player reads 50 but the skills are checked against 49.6.
        var iAvailable = m_kUISkills?.GetAvailableCount(fCur) ?? 0;
        var iShown = (int)MathF.Round(fCur, MidpointRounding.AwayFromZero);
        if (iShown != m_iShownSkillPoint && m_kTxtSkillReadyCount != null)
        {
            m_iShownSkillPoint = iShown;
            m_kTxtSkillReadyCount.Value = ANumText.Of(iShown);
        }
        ShowSkillButton(iAvailable > 0);
    }

    private void ShowSkillButton(bool bLit)
    {
        // Exactly one of the two pictures should be active. Each is switched only when its state
        // is wrong, as this runs on every change of points.
        if (m_kObjSkillOn != null && m_kObjSkillOn.ActiveSelf != bLit) m_kObjSkillOn.SetActive(bLit);
        if (m_kObjSkillOff != null && m_kObjSkillOff.ActiveSelf == bLit) m_kObjSkillOff.SetActive(!bLit);
    }

    public bool IsSkillButtonLit => m_kObjSkillOn is { ActiveSelf: true };

    // ---- combos ------------------------------------------------------------------------

    /// <summary>
    /// The label a combo shows: index combo − 2 up to 10, then ((combo − labels) rem 4) + 5, so with 9 labels the
    /// big ones cycle 7, 8, 5, 6; −1 for combos below 3.
    /// </summary>
    public static int ComboLabelIndex(int iComboNum, int iLabelCount)
    {
        if (iComboNum < 3) return -1;
        return iComboNum <= 10 ? iComboNum - 2 : (iComboNum - iLabelCount) % 4 + 5;
    }

    public void ShowComboEffect(int iComboNum, float fAddValue, Color kColor)
    {
        if (iComboNum < 3 || m_kTrmComboRoot == null) return;
        var n = m_kTrmComboRoot.ChildCount;
        // All labels go down first, so a combo that arrives while another is shown replaces it and
        // at most one is up.
        for (var i = 0; i < n; i++) m_kTrmComboRoot.GetChild(i).GameObject.SetActive(false);
        var iIndex = ComboLabelIndex(iComboNum, n);
        // With few labels the index can pass the end: combo 10 gives 8, which needs nine children.
        // Then no label is shown.
        if ((uint)iIndex >= n) return;
        var kLabel = m_kTrmComboRoot.GetChild(iIndex).GameObject;
        m_kTexts.Clear();
        kLabel.GetComponentsInChildren(true, m_kTexts);
        var stCombo = ANumText.Of(iComboNum);
        foreach (var kText in m_kTexts) kText.Value = stCombo;
        kLabel.SetActive(true);
        // The same starting scale Update computes at time 0, set here so the label does not appear
        // at its old size first. A motion scale of 0 removes the pop.
        var fPop = 1 + 0.6f * ADesktopConfig.MotionScale;
        kLabel.Transform.LocalScale = new System.Numerics.Vector3(fPop, fPop, 1);
        if (m_kObjComboWord != null)
        {
            m_kObjComboWord.SetActive(true);
            // Adding the root's position gives a point in the space of the root's parent, so the
            // word is expected to sit beside the root, not inside it. It hangs lower for later
            // labels: 56 under index 1, 84 under index 8.
            var kPos = kLabel.Transform.LocalPosition + m_kTrmComboRoot.LocalPosition;
            m_kObjComboWord.Transform.LocalPosition = new System.Numerics.Vector3(kPos.X, kPos.Y - 52 - iIndex * 4, 0);
        }
        // Restarts the time, so each new combo gets its full COMBO_SHOW_SEC.
        m_fComboShown = 0;
    }

    public void SetSpecialComboEffect(int iComboNum) { }

    /// <summary>The label shown now, −1 for none.</summary>
    public int GetShownComboLabel()
    {
        if (m_kTrmComboRoot == null) return -1;
        for (var i = 0; i < m_kTrmComboRoot.ChildCount; i++)
            if (m_kTrmComboRoot.GetChild(i).GameObject.ActiveSelf) return i;
        return -1;
    }

    // A shown label pops in and leaves after a moment, so the field stays readable.
    protected override void Update()
    {
        if (m_fComboShown < 0 || m_kTrmComboRoot == null) return;
        m_fComboShown += Time.DeltaTime;
        var iShown = GetShownComboLabel();
        if (iShown >= 0)
        {
            var t = MathF.Min(1f, m_fComboShown / 0.18f);
            var fPop = 0.6f * ADesktopConfig.MotionScale;
            // Equals 1 + fPop × (1 − t)², a quick shrink that eases out at normal size. With a
            // motion scale of 1, 0.09 s gives t = 0.5 and a scale of 1.15; from 0.18 s on it is 1.
            var s = 1 + fPop - fPop * (1 - (1 - t) * (1 - t));
            m_kTrmComboRoot.GetChild(iShown).LocalScale = new System.Numerics.Vector3(s, s, 1);
        }
        if (m_fComboShown < COMBO_SHOW_SEC) return;
        m_fComboShown = -1f;
        if (iShown >= 0) m_kTrmComboRoot.GetChild(iShown).GameObject.SetActive(false);
        m_kObjComboWord?.SetActive(false);
    }

    // ---- skill popup, back key, overlays -----------------------------------------------

    public bool IsSkillPopupActive() => AUISkills.IsActive();

    public void OnClickSkillOpen()
    {
        // the end closes the popup; casting on the finished field would spend points on nothing
        if (ABattleManager.I is { } kManager && kManager.IsGameOver()) return;
        AppMain.I?.ButtonSound();
        m_kUISkills?.GameObject.SetActive(true);
    }

    public void CloseSkillPopup() => m_kUISkills?.GameObject.SetActive(false);

    /// <summary>
    /// True means the press was used up by closing the skill popup; false leaves it to the caller.
    /// </summary>
    public bool OnBackButton()
    {
        if (!AUISkills.IsActive()) return false;
        CloseSkillPopup();
        return true;
    }

    public void OnClickClosePraticeMode() => ABattleLinks.Shell?.ShowMessageBox_RU_GIVE_UP();

    public Canvas? GetRootCanava() => m_kTopCanvas;

    /// <summary>Message boxes open under the top canvas (a toast or popup there does not stop the board, the
    /// waiting overlay does).</summary>
    public bool HasOpenMessageBox()
    {
        if (m_kTopCanvas == null) return false;
        var t = m_kTopCanvas.Transform;
        // Only active direct children are examined, so a box nested deeper would not count.
        // ABattleKeys ignores its spawn and skill keys while the screen reports one open.
        for (var i = 0; i < t.ChildCount; i++)
        {
            var kChild = t.GetChild(i).GameObject;
            if (kChild.ActiveSelf && (kChild.GetComponent<AMessageBox>() != null || kChild.GetComponent<AUIWaiting>() != null)) return true;
        }
        return false;
    }

    public GameObject? GetBoxOpenUI() => m_kUIBoxOpen;
    public GameObject? GetRankupUI() => m_kUIRankup;
    public GameObject? GetWaitingUI() => m_kUIWaiting;

    public bool IsBoxOpenShowing() => m_kUIBoxOpen is { ActiveInHierarchy: true };

    /// <summary>The back key over a box won in battle: on to the summary, then away (everything credited), never the
    /// give-up box.</summary>
    public void SkipBoxOpen() => m_kUIBoxOpen?.GetComponent<AUIBoxOpen>()?.OnBackButton();

    public Transform? GetLabelRoot() => m_kTrmLabelRoot;
}
