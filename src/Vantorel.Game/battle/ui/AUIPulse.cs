/*
 * Beats the object's scale and its image's colour on a cosine wave. OnEnable records the resting
 * values, Update works out each frame from them, and OnDisable puts them back, so the beat never
 * accumulates; scale or colour set elsewhere meanwhile is overwritten.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>The throb of a full bar: a gentle scale beat and a brightening of its image while enabled.</summary>
public sealed class AUIPulse : Component
{
    public Image? m_kTarget;
    public float m_fPeriod = 0.8f;
    public float m_fScale = 0.04f;

    private Vector3 m_kBaseScale = Vector3.One;
    private Color m_kBaseColor = Color.White;
    private float m_fTime;

    protected override void OnEnable()
    {
        m_kBaseScale = Transform.LocalScale;
        m_kBaseColor = m_kTarget?.Color ?? Color.White;
        m_fTime = 0;
    }

    protected override void OnDisable()
    {
        Transform.LocalScale = m_kBaseScale;
        if (m_kTarget != null) m_kTarget.Color = m_kBaseColor;
    }

    protected override void Update()
    {
        m_fTime += Time.DeltaTime;
        // Runs 0 to 1 to 0 over a period: at 0.4 s of 0.8 it peaks, giving scale 1.04 at a
        // MotionScale of 1.
        var s = (0.5f - 0.5f * MathF.Cos(m_fTime / m_fPeriod * MathF.Tau)) * ADesktopConfig.MotionScale;
        Transform.LocalScale = m_kBaseScale * (1 + m_fScale * s);
        if (m_kTarget != null)
            m_kTarget.Color = new Color(Lift(m_kBaseColor.R, s), Lift(m_kBaseColor.G, s), Lift(m_kBaseColor.B, s), m_kBaseColor.A);
    }

    private static float Lift(float c, float s) => c + (1 - c) * 0.45f * s;
}
