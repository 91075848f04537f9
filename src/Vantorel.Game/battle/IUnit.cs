using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game;

/// <summary>Everything on the battlefield that can be hit: the fighting units and the two castles.</summary>
public interface IUnit
{
    bool IsBuilding();
    int GetSeqNum();
    GameObject GetGameObject();
    Transform GetTransform();
    BoxCollider2D? GetCollider2D();
    SkeletonAnimator? GetSkeletonAnimation();
    int GetMaxHP();
    int GetCurHP();
    int GetTeamNum();
    int GetMoveTypeFlags();
    void ClearTarget();
    void SetTarget(IUnit? kTarget);
    /// <summary>Answers the HP after the hit.</summary>
    int SetDamage(int iDamage, Vector3 kEffectPosition, string? stEffectPrefabName, AudioClip? kClip);
    void SetDie();
    float GetDamageFactor(int iAtkerTribe);
    bool Heal(float fAmount);
    Vector3 GetEffectPosition();
    bool IsNearst(Vector3 kCenter, float fRange);
    float SetResult(int iWinTeamNum);
    bool ProcFrame(float fDeltaTime);
}
