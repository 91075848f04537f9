using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The small health bar over a unit: a fill sprite whose x scale is the HP fraction, over a background sprite on
/// its parent. Damage shrinks it at half a second per full bar; healing shows at once.
/// </summary>
public sealed class AHPBar : Component, IHPBar
{
    public const string SORTING_LAYER = "hpbar";
    private const float FILL_PER_SEC = 2f;
    /// <summary>The height of a thin bar against the full one.</summary>
    public const float THIN = 0.55f;

    public Text? m_kTextMesh;
    public Vector3 m_kOriScale = Vector3.One;
    public float m_fFillAmount = 1f;

    private SpriteRenderer? m_kBar;
    private SpriteRenderer? m_kBack;
    private SpriteRenderer? m_kFill;
    private Text? m_kCount;
    private float m_fShownFill = 1f;
    private int m_iCrowd = 1;

    Transform IHPBar.Transform => Transform;

    protected override void Awake()
    {
        m_kOriScale = Transform.LocalScale;
        m_kBar = GameObject.GetComponentInChildren<SpriteRenderer>(true);
        m_kTextMesh ??= Transform.Parent?.GameObject.GetComponentInChildren<Text>(true);
    }

    protected override void Start()
    {
        var kCanvas = m_kTextMesh?.GameObject.GetComponentInChildren<Canvas>(true) ?? FindCanvasAbove(m_kTextMesh);
        if (kCanvas != null && m_kBar != null)
        {
            kCanvas.SortingLayerName = m_kBar.SortingLayerName;
            kCanvas.SortingOrder = m_kBar.SortingOrder + 1;
        }
    }

    private static Canvas? FindCanvasAbove(Component? kFrom)
    {
        for (var t = kFrom?.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    public void SetLevel(int iLevel)
    {
        if (m_kTextMesh != null) m_kTextMesh.Value = ANumText.Of(iLevel);
    }

    public void SetColor(int iR, int iG, int iB)
    {
        if (m_kBar != null) m_kBar.Color = Color.FromBytes((byte)iR, (byte)iG, (byte)iB);
    }

    public void SetBgColor(int iR, int iG, int iB)
    {
        var kBack = Transform.Parent?.GameObject.GetComponent<SpriteRenderer>();
        if (kBack != null) kBack.Color = Color.FromBytes((byte)iR, (byte)iG, (byte)iB);
    }

    /// <summary>
    /// Whether a bar at full health hides: a crowd of fresh units at a castle would pile one bar on another, and a
    /// bar only has something to say once its unit is hurt.
    /// </summary>
    public bool m_bHideWhenFull = true;

    public void SetHP(float fCur, float fMax)
    {
        var fNew = fCur <= 0 || fMax <= 0 ? 0f : Math.Clamp(fCur / fMax, 0f, 1f);
        m_fFillAmount = fNew;
        // a dead unit's bar stays as its death left it (hidden)
        if (m_bHideWhenFull && fCur > 0 && Transform.Parent is { } kBack) kBack.GameObject.SetActive(fNew < 1f);
        if (fNew >= m_fShownFill) Show(fNew);
    }

    /// <summary>Whether the bar is up at all: it hides at full health and with its unit's death.</summary>
    public bool IsUp => Transform.Parent is { } kBack && kBack.GameObject.ActiveInHierarchy;

    /// <summary>How many bars this one stands for: 1 alone, more for the crowd it speaks for ("x3"), 0 when another
    /// bar of its crowd speaks for it and it draws nothing.</summary>
    public int Crowd => m_iCrowd;

    public void SetCrowd(int iCount)
    {
        if (iCount == m_iCrowd) return;
        m_iCrowd = iCount;
        var bDrawn = iCount > 0;
        if (m_kBack != null) m_kBack.Visible = bDrawn;
        if (m_kFill != null) m_kFill.Visible = bDrawn;
        m_kTextMesh?.Transform.Parent?.GameObject.SetActive(bDrawn);
        if (m_kCount == null) return;
        m_kCount.GameObject.SetActive(iCount > 1);
        if (iCount > 1) m_kCount.Value = ANumText.Times(iCount);
    }

    /// <summary>The fill drawn now; it trails <see cref="m_fFillAmount"/> while the bar shrinks.</summary>
    public float ShownFill => m_fShownFill;

    protected override void Update()
    {
        if (m_fShownFill <= m_fFillAmount) return;
        Show(MathF.Max(m_fFillAmount, m_fShownFill - FILL_PER_SEC * Time.DeltaTime));
    }

    private void Show(float fFill)
    {
        m_fShownFill = fFill;
        Transform.LocalScale = new Vector3(m_kOriScale.X * fFill, m_kOriScale.Y, m_kOriScale.Z);
    }

    /// <summary>
    /// Builds a bar under <paramref name="kParent"/> at <paramref name="kLocalPos"/>: "HPBar" (background) holding
    /// "Bar" (this component, pinned at the left edge so it shrinks toward it), a level label and the crowd's count.
    /// A thin bar is a little over half the height, for units that stand close together.
    /// </summary>
    public static AHPBar Create(Transform kParent, Vector3 kLocalPos, int iSortingOrder = 0, bool bWithLevel = true, bool bThin = false)
    {
        var kBackObj = new GameObject("HPBar", kParent);
        kBackObj.Transform.LocalPosition = kLocalPos;
        var fThin = bThin ? THIN : 1f;
        kBackObj.Transform.LocalScale = new Vector3(1, fThin, 1);
        var kBack = kBackObj.AddComponent<SpriteRenderer>();
        kBack.Sprite = AResManager.GetSprite("ui/hp_bar_frame");
        kBack.SortingLayerName = SORTING_LAYER;
        kBack.SortingOrder = iSortingOrder;

        var fHalf = (kBack.Sprite?.WorldSize.X ?? 0.96f) * 0.5f - 0.04f;
        var kBarObj = new GameObject("Bar", kBackObj.Transform);
        kBarObj.Transform.LocalPosition = new Vector3(-fHalf, 0, 0);
        var kFillObj = new GameObject("Fill", kBarObj.Transform);
        var kFill = kFillObj.AddComponent<SpriteRenderer>();
        kFill.Sprite = AResManager.GetSprite("ui/hp_fill_white");
        kFill.SortingLayerName = SORTING_LAYER;
        kFill.SortingOrder = iSortingOrder + 1;
        kFillObj.Transform.LocalPosition = new Vector3((kFill.Sprite?.WorldSize.X ?? 0.88f) * 0.5f, 0, 0);

        var kBar = kBarObj.AddComponent<AHPBar>();
        kBar.m_kBack = kBack;
        kBar.m_kFill = kFill;
        // the count of a crowd sits past the bar's right end, the level before its left
        kBar.m_kCount = Label("Count", kBackObj.Transform, new Vector3(fHalf + 0.2f, 0, 0), fThin, iSortingOrder + 2, 22, TextAnchor.MiddleLeft);
        kBar.m_kCount.GameObject.SetActive(false);
        if (bWithLevel)
            kBar.m_kTextMesh = Label("Level", kBackObj.Transform, new Vector3(-fHalf - 0.14f, 0, 0), fThin, iSortingOrder + 2, 20, TextAnchor.MiddleCenter);
        return kBar;
    }

    // a tiny world canvas: 1 design pixel = 1/100 world unit, as the art is drawn; it undoes a thin bar's squeeze
    private static Text Label(string stName, Transform kParent, Vector3 kPos, float fThin, int iOrder, int iSize, TextAnchor eAnchor)
    {
        var kLabelObj = new GameObject(stName, kParent);
        kLabelObj.Transform.LocalPosition = kPos;
        kLabelObj.Transform.LocalScale = new Vector3(0.01f, 0.01f / fThin, 1);
        var kCanvas = kLabelObj.AddComponent<Canvas>();
        kCanvas.RenderMode = CanvasRenderMode.WorldSpace;
        kCanvas.SortingLayerName = SORTING_LAYER;
        kCanvas.SortingOrder = iOrder;
        kCanvas.RectTransform.SizeDelta = new Vector2(40, 24);
        var kText = UiBuild.Label("Text", kLabelObj.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 24), "1", iSize, Color.White, eAnchor);
        kText.Font = 0;
        return kText;
    }
}
