using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Shows the connection's state line, refreshed a few times a second.</summary>
public sealed class AStatusLabel : Component
{
    private Text? m_kText;
    private float m_fNext;

    protected override void Awake() => m_kText = GetComponent<Text>();

    protected override void Update()
    {
        if (m_kText == null || Time.UnscaledNow < m_fNext) return;
        m_fNext = Time.UnscaledNow + 0.25f;
        var st = AClientStart.StatusLine();
        if (st != m_kText.Value) m_kText.Value = st;
    }
}
