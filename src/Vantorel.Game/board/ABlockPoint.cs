/*
 * Shows a "+" number that rises on an ease-out curve and fades out, driven by its own age rather
 * than a tween. Build assembles the template, with two labels under one scaled body. Init sets the
 * text and colour, and Update then moves the body and fades the group. Enabling or Init restarts
 * the age, so a reused label plays from the beginning.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>The "+points" label over cleared gems: pooled, it drifts up and fades while it is shown.</summary>
public sealed class ABlockPoint : Component, IBlockPoint
{
    public const string PREFAB = "prefabs_effect/Block_Point";
    private const float RISE = 0.6f;
    private const float LIFE = 1f;

    public Text? m_kText;

    private static readonly string?[] ms_stPlus = new string?[1000];
    private CanvasGroup? m_kGroup;
    private Transform? m_kBody;
    private float m_fAge;

    protected override void Awake()
    {
        m_kText ??= GameObject.GetComponentInChildren<Text>(true);
        m_kGroup = GameObject.GetComponentInChildren<CanvasGroup>(true);
        m_kBody = m_kText?.Transform.Parent;
    }

    protected override void OnEnable() => m_fAge = 0;

    public void Init(int iValue, Color kColor)
    {
        m_fAge = 0;
        if (m_kText == null) return;
        m_kText.Value = PlusText(iValue);
        m_kText.Color = kColor;
    }

    /// <summary>
    /// Values 0 to 999 are built once and then reused from the shared array, so repeats allocate
    /// nothing. The uint cast turns a negative into a huge number, which fails the same bounds test
    /// and gets formatted afresh.
    /// </summary>
    public static string PlusText(int iValue) =>
        (uint)iValue < ms_stPlus.Length ? ms_stPlus[iValue] ??= "+" + iValue : string.Format(CultureInfo.InvariantCulture, "+{0}", iValue);

    protected override void Update()
    {
        m_fAge += Time.DeltaTime;
        var t = MathF.Min(1f, m_fAge / LIFE);
        // Ease-out: halfway through, t = 0.5 gives 0.6 * (1 - 0.25) = 0.45, already three quarters
        // of the rise.
        if (m_kBody != null) m_kBody.LocalPosition = new Vector3(0, RISE * (1 - (1 - t) * (1 - t)), 0);
        // Opaque until t = 0.6, then linear to zero: t = 0.8 gives 0.5.
        if (m_kGroup != null) m_kGroup.Alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
    }

    /// <summary>The template: a small world canvas (1 design pixel = 1/100 world unit) holding an outlined number.</summary>
    public static GameObject Build()
    {
        var kRoot = new GameObject("Block_Point");
        var kBody = new GameObject("Body", kRoot.Transform);
        kBody.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        var kCanvas = kBody.AddComponent<Canvas>();
        kCanvas.RenderMode = CanvasRenderMode.WorldSpace;
        kCanvas.SortingLayerName = AGaugePrefabs.FX_LAYER;
        kCanvas.SortingOrder = 20;
        kCanvas.RectTransform.SizeDelta = new Vector2(200, 70);
        kBody.AddComponent<CanvasGroup>();
        UiBuild.Label("Shadow", kBody.Transform, new Vector2(0.5f, 0.5f), new Vector2(3, -3), new Vector2(200, 70), "", 52, new Color(0, 0, 0, 0.7f));
        var kText = UiBuild.Label("Text", kBody.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 70), "", 52, Color.White);
        var kPoint = kRoot.AddComponent<ABlockPoint>();
        kPoint.m_kText = kText;
        kPoint.m_kShadow = kBody.Transform.Find("Shadow")?.GameObject.GetComponent<Text>();
        return kRoot;
    }

    private Text? m_kShadow;

    protected override void LateUpdate()
    {
        // Copied after Update each frame, so Init need only set the main label.
        if (m_kShadow != null && m_kText != null) m_kShadow.Value = m_kText.Value;
    }
}
