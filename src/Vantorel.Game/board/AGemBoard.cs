using System.Numerics;
using Vantorel.Core.Randomness;
using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Input;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The local player's puzzle board: 6 × 5 gems in a UI panel whose pivot is its bottom-left corner, so gem
/// positions are panel-local with y upward. The battle steps it with <see cref="Proc"/> on every fixed step;
/// the pointer drives it through the board's own pointer events.
/// </summary>
public sealed partial class AGemBoard : Component, IBattleBoard, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private static AGemBoard? ms_kInstance;

    public static AGemBoard? I => ms_kInstance;

    public const int TOUCH_FINGER_ID = 99;

    public const float lc_fGemStartScale = 1.15f;
    public const float lc_fAutoDragScale = 1.3f;
    public const float lc_fDragOffsetY = 40f;

    public GameObject? m_kObjWhiteGrid;
    public GameObject? m_kTxtPuzzleReady;

    public float m_fCurMP;
    public float m_fMaxMP = MAX_MP;
    public float m_fCheckMPTime;

    public int m_iMyTeamNum;
    public int m_iTouchdFlags;

    public readonly ARandom m_kRandom = new(0);

    public Vector2 m_kGridOrigin;
    public Vector2 m_kGridSize;
    public Vector2 m_kVec2Temp;

    public readonly AGem?[] m_kGems = new AGem?[Const.__BOARD_SLOTS];
    public readonly byte[] m_pbyMasks = new byte[Const.__BOARD_SLOTS];
    public readonly byte[] m_pbyFallSeq = new byte[Const.__BOARD_COL];

    public uint m_uiExplodeGemCount;
    public int m_iAccComboCount;
    public readonly int[] m_iPlayedComboCounts = new int[11];

    public readonly List<tagCombo> m_kMatchedComob = new(16);
    public readonly List<tagClear> m_kAllClears = new(32);

    public Image? m_pkPanel;
    public RectTransform? m_kRectTrm;

    public readonly tagTouchedGem m_kTouchedGem = new();
    public bool m_bSwaped;

    public static readonly tagDir[] ls_kDir =
    [
        new(1, 2, -1, 0), // left
        new(2, 1, +1, 0), // right
        new(4, 8, 0, -1), // up
        new(8, 4, 0, +1), // down
    ];

    public int m_iFallingSeq;
    public int m_iDropDifficulty;
    public readonly int[][] m_iAdjustGemTypes = [new int[3], new int[3], new int[3], new int[3], new int[3], new int[3]];

    public readonly List<AGem> m_kListTweens = new(Const.__BOARD_SLOTS);
    public readonly List<AGem> m_kListExplode = new(Const.__BOARD_SLOTS);

    public float m_fCheckMathes;

    /// <summary>Where hit effects are placed: a layer over the gems. Made with the board when it has a parent.</summary>
    public Transform? m_kFxLayer;

    /// <summary>Raised when a cleared group is credited, after its delay (the test scene's readout listens).</summary>
    public event Action<tagClear>? GemScoreCredited;

    /// <summary>Raised whenever the mana shown changes.</summary>
    public event Action<float, float>? ManaChanged;

    /// <summary>Raised when a move is over, with its combo count.</summary>
    public event Action<int>? MoveFinished;

    private bool m_bMeasured;
    private bool m_bGameOver;
    private readonly List<tagCombo> m_kComboPool = new(16);

    // ---- lifecycle --------------------------------------------------------------------

    protected override void Awake()
    {
        if (ms_kInstance != null && !ms_kInstance.IsDestroyed && ms_kInstance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        ms_kInstance = this;
        // registered at once, so a battle manager that sets up before the board's first frame still finds it
        ABattleLinks.Board = this;
        AGemBoardPrefabs.Register();
    }

    protected override void Start()
    {
        Measure();
        ABattleLinks.Board = this;
        var kManager = ABattleManager.I;
        if (kManager != null) kManager.m_kGemBoard = this;
        Reset();
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance == this) ms_kInstance = null;
        if (ReferenceEquals(ABattleLinks.Board, this)) ABattleLinks.Board = null;
    }

    /// <summary>Takes the panel and the cell size, once, before the first frame (or at the first reset).</summary>
    private void Measure()
    {
        if (m_bMeasured) return;
        m_pkPanel = GetComponent<Image>();
        m_kRectTrm = GetComponent<RectTransform>();
        if (m_kRectTrm == null) return;
        var kSize = m_kRectTrm.Size;
        if (kSize.X <= 0 || kSize.Y <= 0) return;
        m_bMeasured = true;
        var kPos = Transform.LocalPosition;
        m_kGridOrigin = new Vector2(kPos.X, kPos.Y);
        m_kGridSize = new Vector2(kSize.X / Const.__BOARD_COL, kSize.Y / Const.__BOARD_ROW);
    }

    // ---- geometry ---------------------------------------------------------------------

    public static int GemSlot(float x, float y) => (int)x + Const.__BOARD_COL * (int)y;

    public static Vector2Int GetGridXY(int iGemSlot) => new(iGemSlot % Const.__BOARD_COL, iGemSlot / Const.__BOARD_COL);

    public Vector2 GetGemPosition(int x, int y)
    {
        float w = m_kGridSize.X, h = m_kGridSize.Y, H = h * Const.__BOARD_ROW;
        return new Vector2(w * x + w / 2, H - h * (y + 1) + h / 2);
    }

    public Vector2 GetGemPosition(Vector2Int kCell) => GetGemPosition(kCell.X, kCell.Y);

    /// <summary>Where the k-th new gem of a column enters: k cells above the top edge.</summary>
    public Vector2 GetRegenPosition(int x, int k)
    {
        float w = m_kGridSize.X, h = m_kGridSize.Y, H = h * Const.__BOARD_ROW;
        return new Vector2(w * x + w / 2, h * k + H + h / 2);
    }

    public Vector2 GetGridSize() => m_kGridSize;

    public RectTransform? GetRectTransform() => m_kRectTrm;

    public float GetTopLeftWorldY()
    {
        Measure();
        var kTop = new Vector2(0, m_kGridSize.Y * Const.__BOARD_ROW);
        var kCam = Vantorel.Platform.Graphics.Camera.Main;
        var kCanvas = Canvas.FindRoot(this);
        if (kCam != null && kCanvas != null && kCanvas.RenderMode != CanvasRenderMode.WorldSpace)
            return kCam.ScreenToWorld(LocalToDesign(kTop)).Y;
        return Transform.TransformPoint(kTop).Y;
    }

    /// <summary>A panel-local point in design pixels (the screen space pointers are injected in).</summary>
    public Vector2 LocalToDesign(Vector2 kLocal) => WorldToDesign(Transform.TransformPoint(kLocal));

    /// <summary>A point of the board's canvas space in design pixels.</summary>
    public Vector2 WorldToDesign(Vector2 kWorld)
    {
        var kCanvas = Canvas.FindRoot(this);
        if (kCanvas == null) return kWorld;
        if (kCanvas.RenderMode == CanvasRenderMode.WorldSpace)
            return Vantorel.Platform.Graphics.Camera.Main?.WorldToScreen(kWorld) ?? kWorld;
        Matrix3x2.Invert(kCanvas.Transform.LocalToWorld, out var kInv);
        return Vector2.Transform(kWorld, kInv) + Vantorel.Platform.Graphics.Display.Current.DesignSize * 0.5f;
    }

    /// <summary>The design-pixel centre of cell (x, y), where a finger on that gem lands.</summary>
    public Vector2 GetGemDesignPosition(int x, int y) => LocalToDesign(GetGemPosition(x, y));

    /// <summary>A design-pixel point in the space of the board's parent, where the panel's own position lives.</summary>
    public Vector2 DesignToParent(Vector2 kDesign)
    {
        var kCanvas = Canvas.FindRoot(this);
        Vector2 kWorld = kDesign;
        if (kCanvas != null && kCanvas.RenderMode == CanvasRenderMode.WorldSpace)
            kWorld = Vantorel.Platform.Graphics.Camera.Main?.ScreenToWorld(kDesign) ?? kDesign;
        else if (kCanvas != null)
            kWorld = Vector2.Transform(kDesign - Vantorel.Platform.Graphics.Display.Current.DesignSize * 0.5f, kCanvas.Transform.LocalToWorld);
        var kParent = Transform.Parent;
        return kParent != null ? kParent.InverseTransformPoint(kWorld) : kWorld;
    }

    // ---- drawing order ----------------------------------------------------------------

    /// <summary>
    /// Keeps the gems among the board's children sorted by their drawing order; a gem whose order is set goes
    /// above the gems of the same order, so the latest swap shows on top.
    /// </summary>
    internal void RestackGem(AGem kGem)
    {
        var kMine = Transform;
        if (kGem.Transform.Parent != kMine) return;
        var kChildren = kMine.Children;
        int iFirstGem = -1, iInsert = -1;
        for (int i = 0; i < kChildren.Count; i++)
        {
            var kOther = kChildren[i].GameObject.GetComponent<AGem>();
            if (kOther == null) continue;
            if (iFirstGem < 0) iFirstGem = i;
            if (kOther == kGem) continue;
            if (kOther.ZOrder <= kGem.ZOrder) iInsert = i;
        }
        if (iFirstGem < 0) return;
        int iCur = kGem.Transform.GetSiblingIndex();
        int iTarget = iInsert < 0 ? iFirstGem : iInsert + (iInsert < iCur ? 1 : 0);
        if (iTarget != iCur) kGem.Transform.SetSiblingIndex(iTarget);
    }

    // ---- pool -------------------------------------------------------------------------

    /// <summary>A gem from the pool, under the board and active.</summary>
    public AGem? PopExplodedGem()
    {
        var kPool = AObjectPool.I ?? CreatePool();
        var kGem = kPool.GetGem(this);
        if (kGem == null) return null;
        kGem.GameObject.SetActive(true);
        return kGem;
    }

    // the board stands on its own: without a scene pool it makes one
    private static AObjectPool CreatePool()
    {
        var kObject = new GameObject("ObjectPool");
        Log.Info("AGemBoard: no object pool in the scene; made one.");
        return kObject.AddComponent<AObjectPool>();
    }

    /// <summary>The burst of a cleared gem at a world position, pooled, over the gems.</summary>
    internal void ShowHitEffect(Vector3 kWorldPos, eGemTypes eType)
    {
        var kPool = AObjectPool.I;
        var kObject = kPool?.GetObject(AGemBoardPrefabs.FX_BLOCK_HIT_PREFAB);
        if (kObject == null) return;
        if (m_kFxLayer != null && !m_kFxLayer.GameObject.IsDestroyed) kObject.Transform.SetParent(m_kFxLayer, false);
        // sized first: that places the rectangle against its new parent, so the position set next holds
        kObject.GetComponent<AGemHitFx>()?.Play(m_kGridSize.X * AGemHitFx.lc_fCellsAcross, eType);
        kObject.Transform.Position = kWorldPos;
    }

    // ---- queries ----------------------------------------------------------------------

    public int[] GetPlayedComboCounts() => m_iPlayedComboCounts;

    public bool IsIdle => m_iTouchdFlags == 0;

    public bool IsDragging => m_iTouchdFlags == (int)eTouchState.eTOUCH_START;

    /// <summary>The colour of every slot now (holes read as <see cref="eGemTypes.eGEM_MAX"/>).</summary>
    public void GetLayout(Span<byte> pbyOut)
    {
        for (int i = 0; i < Const.__BOARD_SLOTS; i++)
            pbyOut[i] = (byte)(m_kGems[i]?.m_eType ?? eGemTypes.eGEM_MAX);
    }

    // ---- battle start and end ---------------------------------------------------------

    /// <summary>Start of a battle: a fresh layout from the seed alone, the touch and mana state reset.</summary>
    public void ResetBoardGems(int iRandomSeed)
    {
        Measure();
        m_kRandom.Init((uint)iRandomSeed);
        DropPendingMove();
        m_bGameOver = false;
        Reset();
        ResetGems();
        regenerate();
    }

    // A restart in the middle of a move must not let the old move go on in the new battle.
    private void DropPendingMove()
    {
        if (IsDragging) ShowDragGauge(false);
        DropPendingTimers();
        foreach (var kGem in m_kListTweens) kGem.StopMotion();
        m_kListTweens.Clear();
        foreach (var kGem in m_kListExplode)
        {
            if (!kGem.IsShown) continue;
            kGem.CancelExplode();
            PushExplodedGem(kGem);
        }
        m_kListExplode.Clear();
        m_fCheckMathes = 0;
        m_iFallingSeq = 0;
        m_kTouchedGem.Init();
    }

    private void ResetGems()
    {
        for (int i = 0; i < Const.__BOARD_SLOTS; i++)
        {
            var kGem = m_kGems[i];
            if (kGem == null)
            {
                kGem = PopExplodedGem();
                if (kGem == null) continue;
                m_kGems[i] = kGem;
            }
            kGem.Init(i, m_kGridSize);
        }
    }

    private void regenerate()
    {
        for (int i = 0; i < Const.__BOARD_SLOTS; i++)
        {
            var kGem = m_kGems[i];
            if (kGem == null) continue;
            kGem.setType((eGemTypes)(m_kRandom.R_MY() % (uint)eGemTypes.MAX_GEM_TYPES));
            kGem.setPosition(GetGemPosition(GetGridXY(i)));
        }
        fix();
    }

    /// <summary>End of a battle: the touch ends as a cancel and every gem turns grey.</summary>
    public void SetGameOver()
    {
        OnTouchCancelled();
        m_bGameOver = true;
        FinishMotions();
        // no drag is under way and none will be taken
        m_kObjWhiteGrid?.SetActive(false);
        m_kTxtPuzzleReady?.SetActive(false);
        foreach (var kGem in m_kGems) kGem?.SetGreyScale(true);
    }

    // Nothing steps the board after the battle ends: a motion under way (the released gem's return, a fall) would
    // leave its gem frozen off its cell, above the board or under where the finger was.
    private void FinishMotions()
    {
        for (int i = 0; i < m_kListTweens.Count; i++) m_kListTweens[i].FinishMotion();
    }

    public bool IsGameOver => m_bGameOver;
}
