using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Tweening;

namespace Vantorel.Game;

/// <summary>
/// A projectile: flies to where its target's effect point was at launch, straight or on an arc, at 4 units a
/// second, and hits there. Pooled; one flight per life.
/// </summary>
public sealed class ABullet : Component
{
    public const float SECONDS_PER_UNIT = 0.25f;

    public readonly Vector3[] m_kVec3Bezier = new Vector3[4];
    public Tween? m_kPath;
    public IUnit? m_kTarget;
    public float m_fDamage;

    private int m_iTargetSeq;
    private int m_iTargetTeam;
    private string? m_stDamageEffectName;
    private float m_fSplashRange;
    private AudioClip? m_kAudioClip;
    private Action? m_fpArrive;

    /// <summary>Seconds of the current flight.</summary>
    public float FlightTime { get; private set; }

    protected override void Awake()
    {
        var kRenderer = GameObject.GetComponentInChildren<WorldRenderer>(true);
        if (kRenderer != null) kRenderer.SortingLayerName = "bullet";
        m_fpArrive = OnArrive;
    }

    public void SetTarget(ICSVTable.tagValue[] kUnitData, IUnit kTraget, float fDamage, string? stDamageEffectName, float fSplashRange, AudioClip? kAudioClip)
    {
        m_kTarget = kTraget;
        // a pooled target may be reused by another unit before the bullet lands; its number tells them apart
        m_iTargetSeq = kTraget.GetSeqNum();
        m_iTargetTeam = kTraget.GetTeamNum();
        m_fDamage = fDamage;
        m_stDamageEffectName = stDamageEffectName;
        m_fSplashRange = fSplashRange;
        m_kAudioClip = kAudioClip;

        var kDelta = kTraget.GetEffectPosition() - Transform.Position;
        kDelta.Z = 0;
        var kStart = Transform.LocalPosition;
        var kDest = new Vector3(kStart.X + kDelta.X, kStart.Y + kDelta.Y, 0);
        var t = kDelta.Length() * SECONDS_PER_UNIT;
        FlightTime = t;

        // the last flight's tween is over: hand it back so this flight's tween reuses it
        m_kPath?.Recycle();
        if (kUnitData.GetFloat(TblUnit.f_BulletType) == 2f)
        {
            // the midpoint raised by the flight time: longer shots lob higher
            var m = new Vector3(kStart.X + (kDest.X - kStart.X) * 0.5f, t + kStart.Y + (kDest.Y - kStart.Y) * 0.5f, 0);
            m_kVec3Bezier[0] = kStart;
            m_kVec3Bezier[1] = m;
            m_kVec3Bezier[2] = m;
            m_kVec3Bezier[3] = kDest;
            m_kPath = Tween.Bezier(Transform, m_kVec3Bezier, t, faceAlongPath: true);
        }
        else
        {
            m_kPath = Tween.MoveLocal(Transform, kDest, t);
        }
        m_kPath.OnComplete(m_fpArrive!);
        AObjectPool.I?.ReturnObject(GameObject, t + 0.1f);
    }

    private void OnArrive()
    {
        var kTarget = m_kTarget;
        m_kTarget = null;
        var kPos = Transform.Position;
        if (kTarget != null && kTarget.GetCurHP() > 0 && kTarget.GetSeqNum() == m_iTargetSeq && kTarget.GetTeamNum() == m_iTargetTeam)
            kTarget.SetDamage((int)m_fDamage, kPos, m_stDamageEffectName, m_kAudioClip);
        if (m_fSplashRange > 0)
            ABattleManager.I?.ApplySplashDamage(kPos, m_fSplashRange, m_fDamage * 0.5f, m_iTargetTeam, m_stDamageEffectName);
    }
}
