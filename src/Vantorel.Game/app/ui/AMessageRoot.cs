using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// Marks the object message boxes, popups and toasts are placed under on a screen: the lobby screen's parent, the
/// battle screen's top canvas, the loading screen's parent. When several exist the lobby's wins, then the battle's.
/// </summary>
public sealed class AMessageRoot : Component
{
    public enum eKind
    {
        eLOBBY = 0,
        eBATTLE = 1,
        eLOADING = 2,
    }

    private static readonly List<AMessageRoot> ms_kRoots = new();

    public eKind m_eKind = eKind.eLOADING;

    public static AMessageRoot Add(GameObject kObject, eKind eKind)
    {
        var kRoot = kObject.AddComponent<AMessageRoot>();
        kRoot.m_eKind = eKind;
        return kRoot;
    }

    protected override void Awake() => ms_kRoots.Add(this);

    protected override void OnDestroy() => ms_kRoots.Remove(this);

    /// <summary>Where boxes go now, or nothing when no screen that takes them is up.</summary>
    public static Transform? Current()
    {
        AMessageRoot? kBest = null;
        foreach (var kRoot in ms_kRoots)
        {
            if (kRoot.IsDestroyed || !kRoot.GameObject.ActiveInHierarchy) continue;
            if (kBest == null || kRoot.m_eKind < kBest.m_eKind) kBest = kRoot;
        }
        return kBest?.Transform;
    }
}
