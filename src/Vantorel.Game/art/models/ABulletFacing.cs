using System.Numerics;
using Vantorel.Platform;

namespace Vantorel.Game.Art;

/// <summary>
/// Points a bullet's picture (a child of the flying object) along its flight, straight or arcing: from the target at
/// launch, then from how it actually moved, whatever turn the flying object itself is given.
/// </summary>
public sealed class ABulletFacing : Component
{
    public Transform? m_kPicture;
    private Vector2 m_v2Last;
    private bool m_bHasLast;
    private float m_fHeading;

    protected override void OnEnable() => m_bHasLast = false;

    protected override void LateUpdate()
    {
        if (m_kPicture == null) return;
        var p = Transform.Position2;
        Vector2 d;
        if (!m_bHasLast)
        {
            var kTarget = GetComponent<ABullet>()?.m_kTarget;
            d = kTarget != null ? new Vector2(kTarget.GetEffectPosition().X, kTarget.GetEffectPosition().Y) - p : Vector2.Zero;
            m_bHasLast = true;
        }
        else d = p - m_v2Last;
        m_v2Last = p;
        if (d.LengthSquared() > 1e-10f) m_fHeading = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        float fLocal = m_fHeading - Transform.Rotation;
        if (Transform.IsMirrored) fLocal = 180f - fLocal;
        m_kPicture.LocalRotation = fLocal;
    }
}
