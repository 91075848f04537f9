using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>The board's templates: the gem and its hit burst, registered once per run by the first board.</summary>
public static class AGemBoardPrefabs
{
    public const string FX_BLOCK_HIT_PREFAB = AResManager.EFFECT_FOLDER + AGem.FX_BLOCK_HIT;

    public static void Register()
    {
        var kRes = Resources.Current;
        if (!kRes.Contains(AResManager.GEM_PREFAB)) kRes.RegisterPrefab(AResManager.GEM_PREFAB, BuildGem);
        if (!kRes.Contains(FX_BLOCK_HIT_PREFAB)) kRes.RegisterPrefab(FX_BLOCK_HIT_PREFAB, BuildBlockHit);
    }

    public static GameObject BuildGem()
    {
        var kObject = new GameObject("Gem");
        kObject.AddComponent<RectTransform>();
        var kImage = kObject.AddComponent<Image>();
        kImage.RaycastTarget = false;
        kImage.PreserveAspect = true;
        kObject.AddComponent<AGem>();
        return kObject;
    }

    public static GameObject BuildBlockHit()
    {
        var kObject = new GameObject(AGem.FX_BLOCK_HIT);
        // anchored at the parent's corner, as the effect layer's own origin is
        kObject.AddComponent<RectTransform>().SetAnchor(System.Numerics.Vector2.Zero);
        // the gem's own picture under the flash, swelling away as the flash opens
        var kGhost = new GameObject(AGemHitFx.OBJ_GHOST, kObject.Transform);
        kGhost.AddComponent<RectTransform>();
        var kGhostImg = kGhost.AddComponent<Image>();
        kGhostImg.RaycastTarget = false;
        kGhostImg.PreserveAspect = true;
        var kFlash = new GameObject(AGemHitFx.OBJ_FLASH, kObject.Transform);
        kFlash.AddComponent<RectTransform>().Stretch();
        kFlash.AddComponent<Image>().RaycastTarget = false;
        kObject.AddComponent<AGemHitFx>();
        return kObject;
    }
}
