using Vantorel.Platform;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game;

/// <summary>
/// What a unit model prefab ("prefabs/" + s_Model) must carry for <see cref="ACharacter"/>: a
/// <see cref="SkeletonAnimator"/> already initialised, a <see cref="BoxCollider2D"/>, the animations and the event
/// named below and the bone "weapon" ("hit" and "EffectPoint" are optional). In skeleton space the model faces −x,
/// the way team 1 marches unturned (team 0 is turned 180° about the vertical axis); its feet are at the origin. The collider must reach at least 0.9 world units below and above
/// the feet once the unit is scaled, so that rays from the other lanes (0.1 apart, 0.9 in all) still find it.
/// An optional child <see cref="IHPBar"/> (inactive allowed) is the unit's floating health bar.
/// </summary>
public static class AUnitModel
{
    public static readonly string[] RequiredAnimations =
        [ACharacter.ms_stAniIdle, ACharacter.ms_stAniMove, ACharacter.ms_stAniAttack1, ACharacter.ms_stAniDie, ACharacter.ms_stAniWin, ACharacter.ms_stAniLose];

    public const string ATTACK_EVENT = "Attpoint";
    public const string BONE_WEAPON = "weapon";
    public const string BONE_HIT = "hit";
    public const string BONE_EFFECT_POINT = "EffectPoint";

    /// <summary>What a model lacks, one line per fault; empty when it will fight.</summary>
    public static List<string> Check(GameObject kModel)
    {
        var kFaults = new List<string>();
        var kAnimator = kModel.GetComponentInChildren<SkeletonAnimator>(true);
        if (kAnimator is not { IsInitialized: true })
        {
            kFaults.Add("no initialised SkeletonAnimator");
            return kFaults;
        }
        var kData = kAnimator.SkeletonData!;
        foreach (var stAni in RequiredAnimations)
            if (kData.FindAnimation(stAni) == null) kFaults.Add("no animation \"" + stAni + "\"");
        if (kData.FindEvent(ATTACK_EVENT) == null) kFaults.Add("no event \"" + ATTACK_EVENT + "\"");
        else if (kData.FindAnimation(ACharacter.ms_stAniAttack1) is { } kAttack && !HasEvent(kAttack, ATTACK_EVENT))
            kFaults.Add("\"attack\" does not raise \"" + ATTACK_EVENT + "\"");
        if (kData.FindBone(BONE_WEAPON) == null) kFaults.Add("no bone \"" + BONE_WEAPON + "\"");
        if (kModel.GetComponentInChildren<BoxCollider2D>(true) == null) kFaults.Add("no BoxCollider2D");
        return kFaults;
    }

    private static bool HasEvent(SkeletonAnimation kAnimation, string stEvent)
    {
        foreach (var e in kAnimation.Events)
            if (e.Name == stEvent) return true;
        return false;
    }
}
