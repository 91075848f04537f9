using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Input;

namespace Vantorel.Game;

/// <summary>
/// The part of the bot that practice needs on top of the battle bot: it reads the mission screen for a moment and
/// taps the backdrop to go on. The game stands still meanwhile, so it counts real time.
/// </summary>
public sealed class APraticeBot : Component
{
    private const int FINGER = 2;

    /// <summary>Real seconds the bot looks at a finished mission before it taps.</summary>
    public float m_fReadSec = 0.8f;
    public int m_iTaps;

    private float m_fPausedFor;

    protected override void Update()
    {
        var kPanel = AUIPratice.I;
        if (kPanel == null || !kPanel.IsPaused())
        {
            m_fPausedFor = 0;
            return;
        }
        m_fPausedFor += Time.UnscaledDeltaTime;
        if (m_fPausedFor < m_fReadSec) return;
        m_fPausedFor = 0;
        var kInput = Engine.Current.GetService<InputSystem>();
        if (kInput == null) return;
        kInput.InjectTap(new Vector2(360, 900), FINGER);
        m_iTaps++;
    }
}
