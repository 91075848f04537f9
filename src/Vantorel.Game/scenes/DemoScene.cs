/*
 * Builds, wholly in code, a scene of engine features that run by themselves. Build brings up the
 * client and the unit templates first, then the camera, and then three independent steps for the
 * field, the gems and the interface. The field and the gems are world objects seen by the camera,
 * while the interface sits on a canvas with its own anchors. The steps share no state: each leaves
 * objects in the scene whose tweens loop without end. Pressing the button leaves for a stage
 * battle through GameScene.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Tweening;
using Vantorel.Platform.UI;
using Vantorel.Game.Art;

namespace Vantorel.Game;

/// <summary>
/// A showcase of the engine's parts moving together: the battlefield art, gems flying on eased bezier paths, a
/// marching unit skeleton, fills, buttons, a paged scroll list and text in the game's three languages.
/// </summary>
public static class DemoScene
{
    public const string NAME = "DemoScene";

    /// <summary>
    /// Each name completes an icon's sprite name, so "knight" shows "Icon_knight". The array's
    /// length also sets the list's width and page count in BuildUi, so a unit can be added here
    /// alone.
    /// </summary>
    private static readonly string[] ms_stUnits =
        ["knight", "bomber", "goblin_raider", "wolf", "skeleton_warrior", "elf_archer", "dwarf_cannoneer", "pixie", "phoenix", "lich", "wyvern_rider", "banshee"];

    public static void Build(Scene kScene)
    {
        AClientStart.EnsureRunning();
        // BuildField instantiates units by their "prefabs/" paths, so the templates have to be
        // registered before it runs.
        AUnitModels.RegisterAll();

        var kCamObj = new GameObject("Main Camera");
        var kCam = kCamObj.AddComponent<Camera>();
        // Half the visible height: the view spans y from -6.4 to 6.4, and at 720 by 1280 about 3.6
        // units to either side, which holds the castles at x = ±2.7.
        kCam.OrthographicSize = 6.4f;
        kCam.BackgroundColor = Color.FromBytes(24, 30, 48);
        kCamObj.Transform.LocalPosition = new Vector3(0, 0, -10);

        BuildField();
        BuildGems();
        BuildUi();
    }

    /// <summary>
    /// Makes a parentless world sprite. A higher iOrder draws in front: the backgrounds use 0 and
    /// the castles 5, while BuildGems sets 20 by itself.
    /// </summary>
    private static SpriteRenderer Sprite(string stName, string stSprite, Vector2 kPos, int iOrder, float fScale = 1f)
    {
        var go = new GameObject(stName);
        go.Transform.LocalPosition = new Vector3(kPos, 0);
        go.Transform.LocalScale = new Vector3(fScale, fScale, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = AResManager.GetSprite(stSprite);
        sr.SortingOrder = iOrder;
        return sr;
    }

    private static void BuildField()
    {
        const float lc_fFieldY = 2.2f;
        Sprite("BgLeft", "Game_Bg/map_1_left", new Vector2(0, lc_fFieldY), 0);
        Sprite("BgRight", "Game_Bg/map_1_right", new Vector2(0, lc_fFieldY), 0);
        // The castles start at a scale of 0.75 both ways; the tween below takes them to 0.78 by
        // 0.73, wider as they sink, and Yoyo brings them back.
        var kLeft = Sprite("CastleLeft", "castle/team0_idle", new Vector2(-2.7f, lc_fFieldY - 0.6f), 5, 0.75f);
        var kRight = Sprite("CastleRight", "castle/team1_idle", new Vector2(2.7f, lc_fFieldY - 0.6f), 5, 0.75f);
        // A slow breathing pulse so the castles read as alive.
        foreach (var c in new[] { kLeft, kRight })
            Tween.Scale(c.Transform, new Vector3(0.78f, 0.73f, 1), 1.2f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);

        // Two units marching towards each other, each on its side's walk cycle.
        string[] kModels = ["prefabs/unit_knight", "prefabs/unit_orc_grunt"];
        for (int i = 0; i < kModels.Length; i++)
        {
            // A missing model falls back to the knight; if that is missing too, the side is
            // skipped and the scene still builds.
            var kUnit = Resources.Current.Instantiate(kModels[i]) ?? Resources.Current.Instantiate("prefabs/unit_knight");
            if (kUnit == null) continue;
            float fDir = i == 0 ? 1 : -1;
            // With fDir 1 and -1 the units start at x = -1.3 and 1.3 and walk to -0.5 and 0.5, so
            // they stop one unit apart and never overlap in position.
            kUnit.Transform.LocalPosition = new Vector3(-1.3f * fDir, lc_fFieldY - 1.3f, 0);
            kUnit.Transform.LocalYaw = i == 0 ? 180 : 0; // models face -x; the left side turns round
            kUnit.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1);
            kUnit.GetComponent<Vantorel.Platform.Skeletal.SkeletonAnimator>()?.AnimationState.SetAnimation(0, "walk", true);
            Tween.MoveLocalX(kUnit.Transform, -0.5f * fDir, 3f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        }
    }

    private static void BuildGems()
    {
        for (int i = 0; i < 5; i++)
        {
            var sprite = AResManager.GetGemSprite(i);
            var go = new GameObject("Gem" + i);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.SortingOrder = 20;
            go.Transform.LocalScale = new Vector3(0.55f, 0.55f, 1);
            // Start and end mirror each other: gem 0 flies from -1.8 to 1.8 and gem 4 the other
            // way. Gem 2 starts and ends at x = 0, so its path is a narrow loop.
            var from = new Vector3(-1.8f + i * 0.9f, 0.9f, 0);
            var to = new Vector3(1.8f - i * 0.9f, 0.9f, 0);
            // Placed at the start by hand, since the later gems wait up to 0.6 s before their
            // tween begins.
            go.Transform.LocalPosition = from;
            // Both control points lie 2.2 above the ends, so the curve peaks at three quarters of
            // that: 0.9 + 1.65 = 2.55.
            Tween.Bezier(go.Transform, from, from + new Vector3(0.3f, 2.2f, 0), to + new Vector3(-0.3f, 2.2f, 0), to, 1.6f)
                .SetEase(Ease.InOutQuad).SetDelay(i * 0.15f).SetLoops(-1, LoopType.Yoyo);
        }
    }

    private static void BuildUi()
    {
        var kCanvas = UiBuild.Canvas("DemoCanvas", 10);
        var root = kCanvas.Transform;
        var top = new Vector2(0.5f, 1f);
        var mid = new Vector2(0.5f, 0.5f);

        UiBuild.Label("Title", root, top, new Vector2(0, -70), new Vector2(700, 90), "VANTOREL", 72, Color.FromBytes(255, 226, 120));
        UiBuild.Label("Tagline", root, top, new Vector2(0, -130), new Vector2(700, 40),
            "<color=#8fd3ffff>Puzzle</color> meets <color=#ff8f8fff>lane battle</color>", 30, Color.White);

        var panel = UiBuild.Image("Panel", root, new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(680, 600), "ui/panel");
        var p = panel.Transform;
        UiBuild.Label("Korean", p, top, new Vector2(0, -50), new Vector2(640, 44), "보석을 모아 전투를 시작하세요!", 32, Color.White);
        UiBuild.Label("English", p, top, new Vector2(0, -98), new Vector2(640, 44), "Match gems, summon your army!", 32, Color.White);
        UiBuild.Label("Japanese", p, top, new Vector2(0, -146), new Vector2(640, 44), "宝石をそろえて軍勢を呼び出そう!", 32, Color.White);

        // A fill bar that charges and drains, and a radial cool-down ring beside it.
        UiBuild.Image("BarFrame", p, top, new Vector2(-60, -210), new Vector2(460, 40), "ui/mana_bar_frame");
        // Smaller than its frame by 12 each way, which leaves a rim of 6 pixels around the fill.
        var bar = UiBuild.Image("BarFill", p, top, new Vector2(-60, -210), new Vector2(448, 28), "ui/mana_fill");
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        Tween.Value(0, 1, 2.4f, v => bar.FillAmount = v).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        UiBuild.Image("RingBack", p, top, new Vector2(250, -210), new Vector2(96, 96), "ui/gauge_ring");
        var ring = UiBuild.Image("Ring", p, top, new Vector2(250, -210), new Vector2(96, 96), "ui/gauge_fill", Color.FromBytes(255, 200, 60));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        // Restart drops the ring back to empty after each full turn, where the bar's Yoyo runs
        // back down.
        Tween.Value(0, 1, 3f, v => ring.FillAmount = v).SetLoops(-1, LoopType.Restart);

        // Paged list of unit cards: drag it, it snaps page by page.
        var view = UiBuild.Rect("UnitList", p, top, new Vector2(0, -350), new Vector2(600, 140));
        view.GameObject.AddComponent<RectMask>();
        var viewImg = view.GameObject.AddComponent<Image>();
        viewImg.Color = new Color(0, 0, 0, 0.25f);
        var content = UiBuild.Rect("Content", view.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(150 * ms_stUnits.Length, 140));
        // Anchor and pivot are both at the left middle, so the content starts flush with the
        // view's left edge and card i is centred at 75 + 150 * i.
        content.Pivot = new Vector2(0, 0.5f);
        for (int i = 0; i < ms_stUnits.Length; i++)
        {
            var card = UiBuild.Image("Card" + i, content.Transform, new Vector2(0, 0.5f), new Vector2(75 + 150 * i, 0), new Vector2(128, 128),
                "Icon_" + ms_stUnits[i]);
            card.RaycastTarget = false;
        }
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.Vertical = false;
        // Division rounded up: 12 units give 15 / 4 = 3 pages, and a 13th would open a fourth.
        scroll.PageCount = (ms_stUnits.Length + 3) / 4;

        var status = UiBuild.Label("Status", root, new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(700, 28), "", 22,
            Color.FromBytes(170, 200, 230));
        status.GameObject.AddComponent<AStatusLabel>();

        UiBuild.Label("Hint", p, top, new Vector2(130, -480), new Vector2(260, 60), "Stage 1 against\nthe computer", 26, Color.White);
        var button = UiBuild.Button("Play", p, top, new Vector2(-150, -480), new Vector2(260, 90), "ui/button_green", "BATTLE!");
        // Stage 1 without a bot, so the player controls the local side; the call also registers
        // GameScene if it is not known yet.
        button.OnClick.AddListener(static () => GameScene.StartStageBattle(1, false));
        Tween.Scale(button.Transform, new Vector3(1.06f, 1.06f, 1), 0.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
    }
}
