using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// A bar drawn as an image filled to a fraction; animated changes move at half a second per full bar. The
/// animation is stepped here rather than by a tween so that frequent changes (castle hits) allocate nothing.
/// </summary>
public sealed class AUIFillBar : Component
{
    // |current − target| × 0.5 s means a constant speed of two bars per second.
    private const float FILL_PER_SEC = 2f;

    public Image? m_kBarImage;
    public float m_fFillAmount = 1f;

    private float m_fTarget = -1f;

    protected override void Awake()
    {
        m_kBarImage ??= GameObject.GetComponent<Image>() ?? Transform.Find("Fill")?.GameObject.GetComponent<Image>();
    }

    public void SetAmount(float fCur, float fMax, bool bTweening) => SetAmount(fMax == 0 ? 0f : fCur / fMax, bTweening);

    public void SetAmount(float fFillAmount, bool bTweening)
    {
        m_fFillAmount = fFillAmount;
        Fill(fFillAmount, bTweening);
    }

    /// <summary>Sets the fill as <see cref="SetAmount(float, float, bool)"/> does without recording it; the colours are ignored.</summary>
    public float SetAmountAndColor(float fCur, float fMax, bool bTweening, float fConditionValue, Color kActive, Color kDeactive)
    {
        var fFill = fMax == 0 ? 0f : fCur / fMax;
        Fill(fFill, bTweening);
        return fFill;
    }

    public float GetAmount() => m_fFillAmount;

    /// <summary>The fill drawn now (it lags the recorded fraction while animating).</summary>
    public float GetDrawnAmount() => m_kBarImage?.FillAmount ?? 0f;

    public bool IsAnimating => m_fTarget >= 0;

    public Color GetColor() => m_kBarImage?.Color ?? Color.White;

    public void SetColor(Color kColor)
    {
        if (m_kBarImage != null) m_kBarImage.Color = kColor;
    }

    private void Fill(float fFill, bool bTweening)
    {
        if (m_kBarImage == null) return;
        var fClamped = float.IsNaN(fFill) ? 0f : Math.Clamp(fFill, 0f, 1f);
        if (!bTweening || m_kBarImage.FillAmount == fClamped)
        {
            m_fTarget = -1f;
            m_kBarImage.FillAmount = fClamped;
            return;
        }
        m_fTarget = fClamped;
    }

    protected override void Update()
    {
        if (m_fTarget < 0 || m_kBarImage == null) return;
        var fCur = m_kBarImage.FillAmount;
        var fStep = FILL_PER_SEC * Time.DeltaTime;
        if (MathF.Abs(m_fTarget - fCur) <= fStep)
        {
            m_kBarImage.FillAmount = m_fTarget;
            m_fTarget = -1f;
            return;
        }
        m_kBarImage.FillAmount = fCur + MathF.Sign(m_fTarget - fCur) * fStep;
    }
}
