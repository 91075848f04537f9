using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>A small plate naming the key that does what a tap here does; hidden when the setting says so.</summary>
public sealed class AKeyLabel : Component
{
    public Text? m_kText;
    public GameObject? m_kPlate;

    protected override void OnEnable()
    {
        ADesktopConfig.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable() => ADesktopConfig.Changed -= Refresh;

    public void SetKey(string stKey)
    {
        if (m_kText != null) m_kText.Value = stKey;
        Refresh();
    }

    public bool IsShown => m_kPlate is { ActiveSelf: true };

    private void Refresh() => m_kPlate?.SetActive(ADesktopConfig.ShowKeyLabels && m_kText is { Value.Length: > 0 });

    private static readonly System.Numerics.Vector2 C = new(0.5f, 0.5f);

    /// <summary>A plate at a place on a parent; the label component sits on the parent so it sees the setting while
    /// its plate is hidden.</summary>
    public static AKeyLabel Add(Transform kParent, System.Numerics.Vector2 kPos, string stKey)
    {
        var kPlate = UiBuild.Image("KeyLabel", kParent, C, kPos, new System.Numerics.Vector2(30, 26), null, new Color(0.04f, 0.05f, 0.09f, 0.88f));
        kPlate.CornerRadius = 6;
        kPlate.RaycastTarget = false;
        var kText = UiBuild.Label("Key", kPlate.Transform, C, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(30, 26), stKey, 19,
            Color.FromBytes(0xFF, 0xF4, 0xD0));
        var kLabel = kParent.GameObject.AddComponent<AKeyLabel>();
        kLabel.m_kText = kText;
        kLabel.m_kPlate = kPlate.GameObject;
        kLabel.Refresh();
        return kLabel;
    }
}
