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

    public Text? m_kTextMesh;
    public Vector3 m_kOriScale = Vector3.One;
    public float m_fFillAmount = 1f;

    private SpriteRenderer? m_kBar;
    private float m_fShownFill = 1f;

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
    /// "Bar" (this component, pinned at the left edge so it shrinks toward it) and a level label.
    /// </summary>
    public static AHPBar Create(Transform kParent, Vector3 kLocalPos, int iSortingOrder = 0, bool bWithLevel = true)
    {
        var kBackObj = new GameObject("HPBar", kParent);
        kBackObj.Transform.LocalPosition = kLocalPos;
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

        if (bWithLevel)
        {
            // a tiny world canvas: 1 design pixel = 1/100 world unit, as the art is drawn
            var kLabelObj = new GameObject("Level", kBackObj.Transform);
            kLabelObj.Transform.LocalPosition = new Vector3(-fHalf - 0.14f, 0, 0);
            kLabelObj.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
            var kCanvas = kLabelObj.AddComponent<Canvas>();
            kCanvas.RenderMode = CanvasRenderMode.WorldSpace;
            kCanvas.SortingLayerName = SORTING_LAYER;
            kCanvas.SortingOrder = iSortingOrder + 2;
            kCanvas.RectTransform.SizeDelta = new Vector2(40, 24);
            var kText = UiBuild.Label("Text", kLabelObj.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 24), "1", 20, Color.White);
            kText.Font = 0;
            var kBar = kBarObj.AddComponent<AHPBar>();
            kBar.m_kTextMesh = kText;
            return kBar;
        }
        return kBarObj.AddComponent<AHPBar>();
    }
}
