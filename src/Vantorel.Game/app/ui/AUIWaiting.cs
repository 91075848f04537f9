using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>The spinning circle shown while the game waits on the server (a reconnect, a slow reply). It covers
/// the screen, so nothing under it can be pressed meanwhile.</summary>
public sealed class AUIWaiting : AScreen<AUIWaiting.tagView>
{
    /// <param name="ScreenOverlay">The lobby's or the battle's own overlay, the one the reconnect shows (the loading
    /// screen has one of its own for its retries).</param>
    public sealed record tagView(Image Circle, Text Label, bool ScreenOverlay);

    private static AUIWaiting? ms_kInstance;

    public static AUIWaiting? I => ms_kInstance;

    public float m_fRotateSpeed = 300f;
    public float m_fAccElapsedTime;

    public Image m_kImageCircle => View.Circle;
    public Transform m_kTransform => View.Circle.Transform;

    protected override void Awake()
    {
        if (View.ScreenOverlay) ms_kInstance = this;
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance == this) ms_kInstance = null;
    }

    protected override void Update()
    {
        m_fAccElapsedTime += Time.DeltaTime;
        m_kTransform.LocalRotation = -(Time.Now * m_fRotateSpeed % 360f);
    }

    public bool IsVisible() => GameObject.ActiveSelf;

    public void SetVisible(bool bVisible)
    {
        if (bVisible && !GameObject.ActiveSelf) m_fAccElapsedTime = 0;
        GameObject.SetActive(bVisible);
        if (bVisible) Transform.SetAsLastSibling();
    }

    /// <summary>The line under the circle ("Connecting…"), localised by key; empty hides it.</summary>
    public void SetTextKey(string stTextKey) => View.Label.Value = stTextKey.Length == 0 ? string.Empty : AResManager.GetLocalText(stTextKey);

    /// <summary>A hidden overlay filling <paramref name="kParent"/>, drawn above its other children: a turning arc
    /// and a line under it.</summary>
    public static AUIWaiting Build(Transform kParent, bool bScreenOverlay = true)
    {
        var kRoot = AScreenBuild.FullRect("UIWaiting", kParent);
        AScreenBuild.Dim(kRoot.Transform, 0.45f);
        var kCenter = new Vector2(0.5f, 0.5f);
        var kCircle = UiBuild.Image("Circle", kRoot.Transform, kCenter, new Vector2(0, 40), new Vector2(112, 112), "ui/gauge_fill",
            Color.FromBytes(0x8C, 0xD2, 0xFF));
        kCircle.Type = ImageType.Filled;
        kCircle.FillMethod = FillMethod.Radial360;
        kCircle.FillAmount = 0.72f;
        kCircle.RaycastTarget = false;
        var kLabel = UiBuild.Label("Label", kRoot.Transform, kCenter, new Vector2(0, -70), new Vector2(600, 60), string.Empty, 30, Color.White);
        var kWaiting = Attach<AUIWaiting>(kRoot.GameObject, new tagView(kCircle, kLabel, bScreenOverlay));
        kRoot.GameObject.SetActive(false);
        return kWaiting;
    }
}
