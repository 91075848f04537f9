using System.Numerics;
using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>The ready label breathes gently while the board waits, so the eye finds it.</summary>
public sealed class AGemBoardReady : Component
{
    public const float lc_fPeriod = 1.2f;
    public const float lc_fAmplitude = 0.06f;

    private float m_fTime;

    protected override void OnEnable()
    {
        m_fTime = 0;
        Transform.LocalScale = Vector3.One;
    }

    protected override void Update()
    {
        m_fTime += Time.UnscaledDeltaTime;
        float s = 1f + lc_fAmplitude * 0.5f * (1f - MathF.Cos(m_fTime / lc_fPeriod * MathF.Tau));
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
