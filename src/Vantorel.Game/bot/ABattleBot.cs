using System.Numerics;
using Vantorel.Core.Formulas;
using Vantorel.Platform;
using Vantorel.Platform.Input;

namespace Vantorel.Game;

/// <summary>
/// Plays the local side the way a person does, through the same pointer events: drags gems along paths that
/// make combos within the mana it has, taps ready gauges to send units, and opens the skill popup to cast what
/// it can pay for when the field calls for it.
/// </summary>
public sealed class ABattleBot : Component
{
    private enum eState { eIDLE, eDRAGGING, eSETTLING, eSKILL_OPEN }

    private const int DRAG_FINGER = 0;
    private const int TAP_FINGER = 1;

    public AGemBoard? m_kBoard;
    public int m_iSeed = 1;
    /// <summary>Seconds the finger rests on each cell of a drag.</summary>
    public float m_fStepSec = 0.08f;
    /// <summary>Mana the bot waits for before it starts a drag.</summary>
    public float m_fMinMana = 28f;
    public float m_fThinkSec = 0.25f;
    /// <summary>Seconds between one skill look and the next.</summary>
    public float m_fSkillEverySec = 1.5f;
    /// <summary>Seconds before a gauge that has filled is noticed and tapped.</summary>
    public float m_fNoticeSec;
    /// <summary>Plays as a newcomer does: see <see cref="MakeNovice"/>.</summary>
    public bool m_bNovice;
    /// <summary>Plays as a seasoned player does: see <see cref="MakeExpert"/>.</summary>
    public bool m_bExpert;

    public int m_iDrags;
    public int m_iPlannedCombos;
    public int m_iGaugeTaps;
    public int m_iSkillTaps;

    private ABotPlanner? m_kPlanner;
    private readonly byte[] m_pbyLayout = new byte[Const.__BOARD_SLOTS];
    private eState m_eState;
    private int m_iPathIndex;
    private float m_fWait;
    private float m_fSkillCooldown = 4f;
    private int m_iSkillChoice = -1;
    private Random? m_kRandom;

    protected override void Start()
    {
        m_kBoard ??= AGemBoard.I;
        m_kPlanner = new ABotPlanner(m_iSeed);
        m_kRandom = new Random(m_iSeed * 7919 + 13);
        if (m_bNovice) MakeNovice();
        else if (m_bExpert) MakeExpert();
    }

    /// <summary>
    /// A practised player: a quick look, a fast finger, long drags that chain several lines, gauges tapped as they
    /// fill and skills looked at every second.
    /// </summary>
    public void MakeExpert()
    {
        m_bExpert = true;
        m_fThinkSec = 0.12f;
        m_fStepSec = 0.06f;
        m_fSkillEverySec = 1f;
        m_fNoticeSec = 0f;
        if (m_kPlanner == null) return;
        m_kPlanner.m_iWalksPerCell = 30;
    }

    /// <summary>
    /// A first-time player: about a second and a half to look at the board before each drag, a slow finger, a drag
    /// that stops at the first line it makes, short drags only, a glance at the gauges now and then, a skill seldom.
    /// </summary>
    public void MakeNovice()
    {
        m_bNovice = true;
        m_fThinkSec = 1.5f;
        m_fStepSec = 0.3f;
        m_fMinMana = AGemBoard.CONSUME_MP_PER_TOUCH + 4f;
        m_fSkillEverySec = 12f;
        m_fNoticeSec = 0.8f;
        m_iMaxNoviceMoves = 4;
        if (m_kPlanner == null) return;
        m_kPlanner.m_bFirstMatchOnly = true;
        m_kPlanner.m_iWalksPerCell = 3;
    }

    private int m_iMaxNoviceMoves = ABotPlanner.MAX_PATH;

    private InputSystem? Input => Engine.Current.GetService<InputSystem>();

    protected override void Update()
    {
        var kInput = Input;
        var kManager = ABattleManager.I;
        var kBoard = m_kBoard ??= AGemBoard.I;
        if (kInput == null || kManager == null || kBoard == null || m_kPlanner == null) return;
        var dt = Time.DeltaTime;
        m_fSkillCooldown -= dt;
        if (kManager.m_iGameOver != 0)
        {
            if (m_eState == eState.eDRAGGING) Release(kInput, kBoard);
            m_eState = eState.eIDLE;
            return;
        }
        m_fWait -= dt;
        if (m_fNoticeLeft > 0) m_fNoticeLeft -= dt;
        if (m_fWait > 0) return;
        switch (m_eState)
        {
            case eState.eDRAGGING:
                StepDrag(kInput, kBoard);
                return;
            case eState.eSETTLING:
                if (kBoard.IsIdle) m_eState = eState.eIDLE;
                return;
            case eState.eSKILL_OPEN:
                PickSkill(kInput);
                return;
        }
        if (TapReadyGauge(kInput)) return;
        if (TryOpenSkills(kInput, kManager)) return;
        TryStartDrag(kInput, kBoard, kManager);
    }

    // ---- the board ------------------------------------------------------------------

    private void TryStartDrag(InputSystem kInput, AGemBoard kBoard, ABattleManager kManager)
    {
        // practice moves cost no mana: any drag of any length
        var bMana = AppMain.I?.IsUseManaPoint() ?? true;
        if (!kBoard.IsIdle || !kManager.IsControlable() || (bMana && kBoard.m_fCurMP < m_fMinMana)) return;
        kBoard.GetLayout(m_pbyLayout);
        // the first second of a drag is free, then every 0.1 s costs one mana
        var fSeconds = 1.0f + (kBoard.m_fCurMP - AGemBoard.CONSUME_MP_PER_TOUCH - 2f) * 0.1f;
        var iMoves = bMana ? Math.Min(m_iMaxNoviceMoves, (int)(fSeconds / m_fStepSec) - 1) : m_iMaxNoviceMoves;
        if (iMoves < 1 || !m_kPlanner!.Plan(m_pbyLayout, iMoves))
        {
            m_fWait = m_fThinkSec;
            return;
        }
        m_iDrags++;
        m_iPlannedCombos += m_kPlanner.m_iBestCombos;
        kInput.InjectPointerDesign(DRAG_FINGER, CellDesign(kBoard, m_kPlanner.m_iBestPath[0]), true);
        m_iPathIndex = 1;
        m_eState = eState.eDRAGGING;
        m_fWait = m_fStepSec;
    }

    private void StepDrag(InputSystem kInput, AGemBoard kBoard)
    {
        var kPlanner = m_kPlanner!;
        if (!kBoard.IsDragging || m_iPathIndex >= kPlanner.m_iBestLength)
        {
            Release(kInput, kBoard);
            return;
        }
        kInput.InjectPointerDesign(DRAG_FINGER, CellDesign(kBoard, kPlanner.m_iBestPath[m_iPathIndex]), true);
        m_iPathIndex++;
        m_fWait = m_fStepSec;
    }

    private void Release(InputSystem kInput, AGemBoard kBoard)
    {
        var kPlanner = m_kPlanner!;
        var iLast = kPlanner.m_iBestPath[Math.Clamp(m_iPathIndex - 1, 0, Math.Max(0, kPlanner.m_iBestLength - 1))];
        kInput.InjectPointerDesign(DRAG_FINGER, CellDesign(kBoard, iLast), false);
        m_eState = eState.eSETTLING;
        m_fWait = m_fThinkSec;
    }

    private static Vector2 CellDesign(AGemBoard kBoard, int iSlot) =>
        kBoard.GetGemDesignPosition(iSlot % Const.__BOARD_COL, iSlot / Const.__BOARD_COL);

    // ---- gauges ---------------------------------------------------------------------

    private float m_fNoticeLeft;
    private bool m_bNoticing;

    private bool TapReadyGauge(InputSystem kInput)
    {
        var kGauges = AUIGauges.I;
        if (kGauges == null || !kGauges.IsVisible()) return false;
        for (var i = 0; i < kGauges.m_kGemGainGauge.Length; i++)
        {
            var kGauge = kGauges.m_kGemGainGauge[i];
            if (kGauge == null || kGauge.ColorNum < 0 || kGauge.ReadyCount <= 0 || kGauge.m_kImgIcon == null) continue;
            // a gauge that has just filled is seen a moment later
            if (m_fNoticeSec > 0)
            {
                if (!m_bNoticing) m_fNoticeLeft = m_fNoticeSec;
                m_bNoticing = true;
                if (m_fNoticeLeft > 0) return false;
            }
            m_bNoticing = false;
            kInput.InjectTap(kGauge.m_kImgIcon.RectTransform.DesignCenter(), TAP_FINGER);
            m_iGaugeTaps++;
            m_fWait = 0.1f;
            return true;
        }
        return false;
    }

    // ---- skills ---------------------------------------------------------------------

    private bool TryOpenSkills(InputSystem kInput, ABattleManager kManager)
    {
        var kScreen = ABattleUI.I;
        var kPopup = kScreen?.m_kUISkills;
        if (kScreen == null || kPopup == null || m_fSkillCooldown > 0 || m_kBoard is { IsIdle: false }) return false;
        m_fSkillCooldown = m_fSkillEverySec;
        var iMine = kManager.GetSpawnUnitCount(0);
        var iTheirs = kManager.GetSpawnUnitCount(1);
        var fPoints = kManager.SkillPoint;
        m_iSkillChoice = -1;
        var iBest = -1;
        for (var i = 0; i < kPopup.m_kListSkills.Count; i++)
        {
            var kItem = kPopup.m_kListSkills[i];
            if (kItem.m_iNeedPower > fPoints || !Worth((eSkillType)kItem.m_iSkillNum, iMine, iTheirs)) continue;
            // the dearest skill it can pay for, with a little variety
            var iValue = kItem.m_iNeedPower + m_kRandom!.Next(20);
            if (iValue <= iBest) continue;
            iBest = iValue;
            m_iSkillChoice = i;
        }
        if (m_iSkillChoice < 0 || kScreen.m_kObjSkillOn?.Transform.Parent is not { } kButton) return false;
        var kRect = kButton.GameObject.GetComponent<Vantorel.Platform.UI.RectTransform>();
        if (kRect == null) return false;
        kInput.InjectTap(kRect.DesignCenter(), TAP_FINGER);
        m_eState = eState.eSKILL_OPEN;
        m_fWait = 0.15f;
        return true;
    }

    private static bool Worth(eSkillType eType, int iMine, int iTheirs) => eType switch
    {
        eSkillType.skill_heal or eSkillType.skill_rage => iMine >= 2,
        eSkillType.skill_wind => iMine >= 3,
        eSkillType.skill_arrows or eSkillType.skill_freeze or eSkillType.skill_lightning => iTheirs >= 2,
        _ => false,
    };

    private void PickSkill(InputSystem kInput)
    {
        m_eState = eState.eIDLE;
        var kPopup = ABattleUI.I?.m_kUISkills;
        if (kPopup == null || !AUISkills.IsActive()) return;
        if ((uint)m_iSkillChoice >= kPopup.m_kListSkills.Count)
        {
            kPopup.OnClickClose();
            return;
        }
        var kItem = kPopup.m_kListSkills[m_iSkillChoice];
        var kRect = kItem.GameObject.GetComponent<Vantorel.Platform.UI.RectTransform>();
        if (kRect != null) kInput.InjectTap(kRect.DesignCenter(), TAP_FINGER);
        m_iSkillTaps++;
        m_fWait = 0.2f;
    }
}
