using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The very first stage teaches its three moves, one hint at a time, each gone as soon as the player does it:
/// drag gems to fill a unit's gauge; tap a glowing portrait to send the unit; spend skill points. A move made
/// before its hint came up needs no hint. The hints take no touches: the board and buttons under them stay live.
/// </summary>
public sealed class ABattleHints : Component
{
    public enum eHint { eDRAG, eSPAWN, eSKILL, eDONE }

    public static readonly string[] ms_stTexts = ["tutorial_drag", "tutorial_spawn", "tutorial_skill"];

    /// <summary>Seconds of play before the first hint, so "Go!" is read first.</summary>
    public const float FIRST_DELAY = 0.6f;

    public Text? m_kTxtHint;
    public GameObject? m_kObjPanel;
    /// <summary>A ring that breathes over the skill button while its hint is up.</summary>
    public GameObject? m_kObjSkillRing;
    public readonly Vector2[] m_kPanelPos = new Vector2[3];

    /// <summary>The hint now up, or the next one to come.</summary>
    public eHint Current { get; private set; } = eHint.eDRAG;
    public bool IsShowing => m_kObjPanel is { ActiveSelf: true };

    private readonly bool[] m_bDone = new bool[3];
    private bool m_bActive;
    private float m_fPlayed;
    private float m_fLastSP;
    private int m_iSpawnedBefore;
    private AGemBoard? m_kBoard;
    private Action<int>? m_fpOnMove;

    /// <summary>Whether the battle being set up is the game's first stage, the only one that teaches.</summary>
    public static bool IsFirstStage()
    {
        var kApp = AppMain.I;
        return kApp != null && kApp.IsStageMode() && kApp.StageData is { } kStage && kStage.GetInt(TblStage.i_Stage) == 1;
    }

    public static ABattleHints Build(Transform kParent, Vector2 kAboveStrip, Vector2 kSkillButton)
    {
        var kRoot = new GameObject("Hints", kParent);
        kRoot.AddComponent<RectTransform>();
        var kPanel = UiBuild.Image("HintPanel", kRoot.Transform, new Vector2(0.5f, 0.5f), kAboveStrip, new Vector2(620, 96), "ui/toast",
            new Color(0.06f, 0.08f, 0.16f, 0.88f));
        kPanel.RaycastTarget = false;
        var kText = UiBuild.Label("HintText", kPanel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(580, 88), "", 26,
            Color.FromBytes(0xFF, 0xF2, 0xC0));
        kText.Wrap = true;
        var kRing = UiBuild.Image("SkillRing", kRoot.Transform, new Vector2(0.5f, 0.5f), kSkillButton, new Vector2(128, 128), "ui/gauge_ready");
        kRing.RaycastTarget = false;
        kRing.GameObject.AddComponent<AUIPulse>().m_kTarget = kRing;
        var kHints = kRoot.AddComponent<ABattleHints>();
        kHints.m_kTxtHint = kText;
        kHints.m_kObjPanel = kPanel.GameObject;
        kHints.m_kObjSkillRing = kRing.GameObject;
        kHints.m_kPanelPos[0] = kAboveStrip;
        kHints.m_kPanelPos[1] = kAboveStrip;
        kHints.m_kPanelPos[2] = kAboveStrip;
        return kHints;
    }

    protected override void Start()
    {
        m_bActive = IsFirstStage();
        Show(eHint.eDONE);
        if (!m_bActive) return;
        m_kBoard = AGemBoard.I;
        m_fpOnMove = OnMoveFinished;
        if (m_kBoard != null) m_kBoard.MoveFinished += m_fpOnMove;
    }

    protected override void OnDestroy()
    {
        if (m_kBoard != null && m_fpOnMove != null) m_kBoard.MoveFinished -= m_fpOnMove;
    }

    // any finished drag counts, cleared gems or not: the hint is about how the board is played
    private void OnMoveFinished(int iCombos) => m_bDone[(int)eHint.eDRAG] = true;

    protected override void Update()
    {
        var kManager = ABattleManager.I;
        if (!m_bActive || kManager == null || kManager.m_iGameOver != 0)
        {
            if (kManager is { m_iGameOver: >= 2 }) m_bActive = false;
            Show(eHint.eDONE);
            return;
        }
        m_fPlayed += Time.DeltaTime;
        var iSpawned = kManager.m_iEnteredUnits[kManager.MyTeamNum];
        if (iSpawned > m_iSpawnedBefore) m_bDone[(int)eHint.eSPAWN] = true;
        m_iSpawnedBefore = iSpawned;
        var fSP = kManager.SkillPoint;
        // skill points only drop when they are spent
        if (fSP < m_fLastSP - 0.5f) m_bDone[(int)eHint.eSKILL] = true;
        m_fLastSP = fSP;

        while (Current != eHint.eDONE && m_bDone[(int)Current]) Current++;
        Show(Current != eHint.eDONE && m_fPlayed >= FIRST_DELAY && IsCalledFor(Current, kManager) ? Current : eHint.eDONE);
    }

    // a hint comes up when its move can be made
    private static bool IsCalledFor(eHint eWhich, ABattleManager kManager) => eWhich switch
    {
        eHint.eDRAG => true,
        eHint.eSPAWN => AnyGaugeReady(),
        eHint.eSKILL => ABattleUI.I?.m_kUISkills?.GetAvailableCount(kManager.SkillPoint) > 0,
        _ => false,
    };

    private static bool AnyGaugeReady()
    {
        if (AUIGauges.I is not { } kGauges) return false;
        foreach (var kGauge in kGauges.m_kGemGainGauge)
            if (kGauge != null && kGauge.ColorNum >= 0 && kGauge.ReadyCount > 0) return true;
        return false;
    }

    private eHint m_eShown = (eHint)(-1);

    private void Show(eHint eWhich)
    {
        if (eWhich == m_eShown) return;
        m_eShown = eWhich;
        var bShow = eWhich != eHint.eDONE;
        m_kObjPanel?.SetActive(bShow);
        m_kObjSkillRing?.SetActive(eWhich == eHint.eSKILL);
        if (!bShow) return;
        if (m_kTxtHint != null) m_kTxtHint.Value = AResManager.GetLocalText(ms_stTexts[(int)eWhich]);
        if (m_kObjPanel?.GetComponent<RectTransform>() is { } kRt) kRt.AnchoredPosition = m_kPanelPos[(int)eWhich];
    }
}
