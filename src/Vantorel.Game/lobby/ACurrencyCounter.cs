using System.Globalization;
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Tweening;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// One of the lobby's currency counters: its text, its icon with the animation that plays while counting, and the
/// value shown last, which is where the next count-up starts (not the number on screen mid-count).
/// </summary>
public sealed class ACurrencyCounter
{
    /// <summary>The counter icons' rest scale.</summary>
    public static readonly Vector3 m_kIconScale = new(1.4f, 1.4f, 1f);

    private readonly Text? m_kText;
    private readonly Transform? m_kIcon;
    private readonly Animator? m_kAni;
    private readonly float m_fUnitsPerSec;
    private readonly bool m_bAbsolute;
    private Tween? m_kTween;

    /// <param name="fUnitsPerSec">how many units count per second (coins 100, rubies 10)</param>
    /// <param name="bAbsolute">whether a fall counts as long as a rise (rubies) or always takes the shortest time (coins)</param>
    public ACurrencyCounter(Text? kText, Transform? kIcon, Animator? kAni, float fUnitsPerSec, bool bAbsolute)
    {
        m_kText = kText;
        m_kIcon = kIcon;
        m_kAni = kAni;
        m_fUnitsPerSec = fUnitsPerSec;
        m_bAbsolute = bAbsolute;
        if (m_kAni != null) m_kAni.Enabled = false;
    }

    /// <summary>The value the last change showed or is counting towards.</summary>
    public long Shown { get; private set; }

    /// <summary>The count-up running now, if any; its owner steps it.</summary>
    public Tween? Running => m_kTween;

    /// <summary>Seconds a count from one value to another takes: the difference at the counter's speed, kept
    /// between a quarter second and a second.</summary>
    public float DurationOf(long lDiff)
    {
        var fSec = (m_bAbsolute ? Math.Abs(lDiff) : lDiff) / m_fUnitsPerSec;
        return Math.Clamp(fSec, 0.25f, 1f);
    }

    public void Set(long lValue, bool bTweening)
    {
        m_kTween?.Kill();
        m_kTween = null;
        if (!bTweening)
        {
            Rest();
            Shown = lValue;
            Write(lValue);
            return;
        }
        var lStart = Shown;
        Shown = lValue;
        var lDiff = lValue - lStart;
        if (m_kAni != null) m_kAni.Enabled = true;
        m_kTween = Tween.Value(0, 1, DurationOf(lDiff), v => Write((long)(lDiff * v + (float)lStart)), this)
            .SetOwnerStepped()
            .OnComplete(() =>
            {
                Rest();
                Write(lValue);
                m_kTween = null;
            });
    }

    /// <summary>Advances the running count-up; the lobby calls it once a frame after every update.</summary>
    public void Step(float fDelta)
    {
        if (m_kTween == null) return;
        if (m_kTween.Step(fDelta)) return;
        m_kTween = null;
    }

    private void Rest()
    {
        if (m_kAni != null) m_kAni.Enabled = false;
        if (m_kIcon != null) m_kIcon.LocalScale = m_kIconScale;
    }

    private void Write(long lValue)
    {
        if (m_kText != null) m_kText.Value = lValue.ToString("N0", CultureInfo.InvariantCulture);
    }
}
