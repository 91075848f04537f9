using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>A short message over the lobby that goes by itself after its seconds; a new one replaces the old.</summary>
public sealed class ALobbyToast : Component
{
    private Text? m_kText;
    private float m_fLeft;

    /// <summary>The text key shown last, while it shows; empty otherwise.</summary>
    public string m_stTextKey { get; private set; } = string.Empty;

    public static ALobbyToast Build(Transform kCanvas)
    {
        var kBack = UiBuild.Image("Toast", kCanvas, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(640, 110), "ui/toast");
        kBack.RaycastTarget = false;
        var kText = UiBuild.Label("Text", kBack.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100), "", 30, Color.White);
        kText.Wrap = true;
        var kToast = kBack.GameObject.AddComponent<ALobbyToast>();
        kToast.m_kText = kText;
        kBack.GameObject.SetActive(false);
        return kToast;
    }

    public void Show(string stTextKey, float fSeconds)
    {
        m_stTextKey = stTextKey;
        if (m_kText != null) m_kText.Value = AResManager.GetLocalText(stTextKey);
        m_fLeft = fSeconds;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        m_fLeft -= Time.UnscaledDeltaTime;
        if (m_fLeft > 0) return;
        m_stTextKey = string.Empty;
        GameObject.SetActive(false);
    }
}
