using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;

namespace Vantorel.Game;

/// <summary>The battlefield's dressing: the ground strip under the lanes, and a health bar on every unit model.</summary>
public static class GameSceneField
{
    public const float GROUND_TOP = -0.95f;

    // the wrapper put at each unit path, so a path is wrapped once; a set of every wrapper ever made grew by a
    // battle's worth of units each time the battle scene registered its templates anew
    private static readonly Dictionary<string, Prefab> ms_kWrapped = new(StringComparer.Ordinal);

    /// <summary>Tiles the map's ground along the whole field, under the lanes the units walk.</summary>
    public static void Dress(ABattleManager kManager, string stMap)
    {
        var kGround = new GameObject("ground", kManager.Transform);
        var kSprite = AResManager.GetSprite("Game_Bg/" + stMap + "_ground");
        var fTile = MathF.Max(0.5f, kSprite.WorldSize.X);
        var fHalf = Art.BackgroundArt.HALF_W / Art.ArtCatalog.PIXELS_PER_UNIT;
        for (var x = -fHalf + fTile * 0.5f; x < fHalf + fTile * 0.5f; x += fTile)
        {
            var kTile = new GameObject("tile", kGround.Transform);
            kTile.Transform.LocalPosition = new Vector3(x, GROUND_TOP, 0);
            var kRenderer = kTile.AddComponent<SpriteRenderer>();
            kRenderer.Sprite = kSprite;
            kRenderer.SortingLayerName = "ground";
        }
    }

    /// <summary>
    /// Wraps every unit template so its copies carry a health bar over the head, sized to the model's box.
    /// Templates wrapped once stay as they are.
    /// </summary>
    public static void RegisterUnitBars()
    {
        var kRes = Resources.Current;
        var kPaths = new List<string> { ABattleManager.FALLBACK_MODEL };
        var kUnits = AResManager.GetTable(eTables.eUNIT);
        if (kUnits != null)
            foreach (var kRow in kUnits.m_pkLinesSeq)
            {
                var stModel = kRow.GetStr(TblUnit.s_Model);
                if (stModel.Length > 0) kPaths.Add("prefabs/" + stModel);
            }
        foreach (var stPath in kPaths)
        {
            var kInner = kRes.LoadPrefab(stPath);
            if (kInner == null || (ms_kWrapped.TryGetValue(stPath, out var kDone) && kDone == kInner)) continue;
            kRes.RegisterPrefab(stPath, () => WithBar(kInner.Instantiate()));
            if (kRes.LoadPrefab(stPath) is { } kOuter) ms_kWrapped[stPath] = kOuter;
            else ms_kWrapped.Remove(stPath);
        }
    }

    private static GameObject WithBar(GameObject kUnit)
    {
        var kCharacter = kUnit.GetComponent<ACharacter>();
        if (kCharacter == null || kCharacter.m_kScrHP != null) return kUnit;
        var kBox = kUnit.GetComponentInChildren<BoxCollider2D>(true);
        var fTop = kBox == null ? 2f : kBox.Offset.Y + kBox.Size.Y * 0.5f + 0.2f;
        var kBar = AHPBar.Create(kUnit.Transform, new Vector3(0, fTop, 0));
        kCharacter.m_kScrHP = kBar;
        SetLayer(kBar.Transform.Parent!.GameObject, kUnit.Layer);
        return kUnit;
    }

    private static void SetLayer(GameObject kObject, int iLayer)
    {
        kObject.Layer = iLayer;
        for (var i = 0; i < kObject.Transform.ChildCount; i++) SetLayer(kObject.Transform.GetChild(i).GameObject, iLayer);
    }
}
