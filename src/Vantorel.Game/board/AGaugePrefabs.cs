/*
 * Ties each effect's resource path to a function that builds its template in code. Register skips
 * paths already present, so calling it again registers nothing twice.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;

namespace Vantorel.Game;

/// <summary>The templates of the gauge effects: the "+points" label and the five flying balls.</summary>
public static class AGaugePrefabs
{
    /// <summary>Drawn over units and health bars.</summary>
    public const string FX_LAYER = "fx_top";

    public static void Register()
    {
        var kRes = Resources.Current;
        if (!kRes.Contains(ABlockPoint.PREFAB)) kRes.RegisterPrefab(ABlockPoint.PREFAB, ABlockPoint.Build);
        foreach (var stName in AResManager.ms_stGemMoveFxNames)
        {
            var stPath = AResManager.EFFECT_FOLDER + stName;
            if (kRes.Contains(stPath)) continue;
            var stSprite = stName;
            kRes.RegisterPrefab(stPath, () => BuildBall(stSprite));
        }
    }

    private static GameObject BuildBall(string stSprite)
    {
        var kObj = new GameObject(stSprite);
        var kRenderer = kObj.AddComponent<SpriteRenderer>();
        kRenderer.Sprite = AResManager.GetSprite(stSprite);
        kRenderer.SortingLayerName = FX_LAYER;
        // Below the label's order of 20 on the same layer, so the points stay readable over a
        // ball.
        kRenderer.SortingOrder = 10;
        kObj.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
        // AGatherBall looks up the SpriteRenderer in its Awake, so the renderer has to be added
        // first.
        kObj.AddComponent<AGatherBall>();
        return kObj;
    }
}
