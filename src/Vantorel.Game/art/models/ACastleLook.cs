using Vantorel.Platform;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game.Art;

/// <summary>
/// One castle prefab serves both sides: this shows the owning team's pictures (blue on the left, red on the right)
/// and, when the battle turns the right castle round, turns the already mirrored red art back so it still faces the field.
/// </summary>
public sealed class ACastleLook : Component
{
    private SkeletonAnimator? m_kAnimator;
    private int m_iShownTeam = -1;
    // the team each slot belongs to (-1: both), found by name once per skeleton rather than every frame
    private Skeleton? m_kOwnersOf;
    private int[] m_piSlotOwner = [];

    /// <summary>The team whose pictures show: from the castle's layer once the battle has set it, else by side.</summary>
    public int Team
    {
        get
        {
            int iLayer = GameObject.Layer - Const.__LAYER_TEAM0;
            if (iLayer is 0 or 1) return iLayer;
            return Transform.Position2.X > 0 || Transform.IsMirrored ? 1 : 0;
        }
    }

    protected override void Awake() => m_kAnimator = GetComponent<SkeletonAnimator>();

    protected override void LateUpdate()
    {
        if (m_kAnimator is not { IsInitialized: true }) return;
        var kSkeleton = m_kAnimator.Skeleton;
        int iTeam = Team;
        var kSlots = kSkeleton.Slots;
        if (m_kOwnersOf != kSkeleton)
        {
            m_kOwnersOf = kSkeleton;
            m_piSlotOwner = new int[kSlots.Count];
            for (int i = 0; i < kSlots.Count; i++) m_piSlotOwner[i] = ACastleSkeletons.TeamOfSlot(kSlots[i].Setup.Name);
        }
        for (int i = 0; i < kSlots.Count; i++)
        {
            int iOwner = m_piSlotOwner[i];
            if (iOwner < 0) continue;
            var kSlot = kSlots[i];
            kSlot.Attachment = iOwner == iTeam ? kSlot.Setup : null;
        }
        m_iShownTeam = iTeam;
        kSkeleton.FlipRootX = Transform.IsMirrored;
    }

    public int ShownTeam => m_iShownTeam;
}
