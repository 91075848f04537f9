using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game.Tests;

public sealed class LobbyRoundTripTests
{
    /// <summary>What a freshly loaded battle holds: objects in the scene, pool queues and their idle copies,
    /// tweens running, audio sources.</summary>
    private static (int Objects, int Queues, int Idle, int Tweens, int Sounds) Census(Engine kEngine)
    {
        var iObjects = 0;
        var iSounds = 0;
        foreach (var kRoot in kEngine.Roots)
            foreach (var kObject in Descendants(kRoot))
            {
                iObjects++;
                if (kObject.GetComponent<Vantorel.Platform.Audio.AudioSource>() != null) iSounds++;
            }
        var iIdle = AObjectPool.ms_kPools.Values.Sum(q => q.Count);
        var iTweens = kEngine.GetService<Vantorel.Platform.Tweening.TweenRunner>()?.Count ?? 0;
        return (iObjects, AObjectPool.ms_kPools.Count, iIdle, iTweens, iSounds);
    }

    private static IEnumerable<GameObject> Descendants(GameObject kObject)
    {
        yield return kObject;
        foreach (var kChild in kObject.Transform.Children)
            foreach (var k in Descendants(kChild.GameObject)) yield return k;
    }

    /// <summary>A unit a player sees: active, its renderer shown on the unit layer, which draws over the field,
    /// every visible part's picture in the atlas, and its health bar shown over it once hurt.</summary>
    private static void AssertDrawn(ACharacter kUnit, SpriteLibrary kSprites)
    {
        Assert.True(kUnit.GameObject.ActiveInHierarchy);
        var kRenderer = kUnit.GetComponent<SkeletonRenderer>()!;
        Assert.True(kRenderer.Visible);
        var kLayers = SortingLayer.All.ToList();
        Assert.True(kLayers.IndexOf(kRenderer.SortingLayerName) > kLayers.IndexOf("background"), "units draw over the field");
        Assert.True(kLayers.IndexOf(AHPBar.SORTING_LAYER) > kLayers.IndexOf("unit"), "health bars draw over the units");
        var kSkeleton = kUnit.GetComponent<SkeletonAnimator>()!.Skeleton;
        foreach (var kSlot in kSkeleton.Slots)
            if (kSlot.IsVisible && kSlot.Sprite != null)
                Assert.True(kSprites.Get(kSlot.Sprite)?.Texture != null, kSlot.Sprite + " has no picture");
        // the bar is there; it shows once the unit is hurt (full bars hide, or a crowd piles them up)
        var kBar = kUnit.GameObject.GetComponentInChildren<AHPBar>(true)!;
        Assert.Equal(kUnit.GetCurHP() < kUnit.GetMaxHP(), kBar.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Ten_round_trips_from_the_lobby_to_stage_one_and_back_find_every_battle_as_fresh_as_the_first()
    {
        using var kRig = new LobbyRig();
        var kEngine = kRig.Engine;
        // the title scene draws units before any battle defined the layers: the battle must still draw them
        kEngine.Scenes.Register(DemoScene.NAME, DemoScene.Build);
        kEngine.Scenes.LoadScene(DemoScene.NAME);
        kRig.Frames(5);
        kEngine.Scenes.LoadScene(LobbyScene.NAME);
        kRig.Frames(3);

        (int, int, int, int, int)? kFirst = null;
        string? stLineUp = null;
        for (var iRound = 1; iRound <= 10; iRound++)
        {
            Assert.Equal(LobbyScene.NAME, kRig.Scene);
            var kLobby = ALobbyUI.I!;
            var kWaiting = kLobby.GetMatchWaitDlg();
            kRig.Tap(kLobby.View.m_kBtnStage);
            Assert.True(kWaiting.IsVisible());
            Assert.Equal("STAGE 1", kWaiting.View.m_kTextFileName.Value);
            Assert.True(kRig.Until(() => kWaiting.View.m_kStageButtons[0].Interactable, 1f), "the enemies show and start opens");
            kRig.Tap(kWaiting.View.m_kStageButtons[0]);
            Assert.True(kRig.Until(() => kRig.Scene == GameScene.NAME, 2f), "the battle loads");
            kRig.Frames(2);
            stLineUp ??= string.Join(",", AConfig.GetStageUnits());

            var kCensus = Census(kEngine);
            kFirst ??= kCensus;
            Assert.Equal(kFirst, kCensus);

            var kBattle = ABattleManager.I!;
            Assert.Equal(1, AppMain.I!.StageData!.GetInt(TblStage.i_Stage));
            // stage 1's computer is the gentlest and the battle opens with a count-down: give it most of a battle
            Assert.True(kRig.Until(() => kBattle.m_kSpawnUnits.Count(u => u.GetTeamNum() == 1) >= 2, 150f), "the computer sends units");
            kEngine.GetService<Renderer>()!.Draw();
            var kSprites = kEngine.GetService<SpriteLibrary>()!;
            foreach (var kUnit in kBattle.m_kSpawnUnits.OfType<ACharacter>())
            {
                Assert.Same(kUnit, kBattle.GetSpawnUnit(kUnit.GetTeamNum(), kUnit.GetSeqNum()));
                AssertDrawn(kUnit, kSprites);
            }

            // the castle falls: the result panel shows the stars, and a touch claims and goes back
            kBattle.SetGameOver(true, 1);
            var kResult = (APlayReward)ABattleLinks.Reward!;
            Assert.True(kRig.Until(() => kResult.m_bTouchEnabled, 10f), "the result opens and takes a touch");
            Assert.True(kResult.m_bWin);
            kRig.Tap(kResult.View.m_kBtnTouch);
            Assert.True(kRig.Until(() => kRig.Scene == LobbyScene.NAME, 2f), "back in the lobby");
            kRig.Frames(3);
            Assert.Equal("2", ALobbyUI.I!.View.m_kTxtStageNum.Value);
            Assert.True(ALobbyUI.I.GetMatchWaitDlg().IsVisible(), "a won stage opens the next one");
            kRig.Back();
            Assert.False(ALobbyUI.I.GetMatchWaitDlg().IsVisible());
            // the same stage again, so each battle holds the same line-up as the first
            AUserData.I.m_iStageNum = 1;
            AConfig.SetStageNunits(stLineUp!);
        }
        Assert.Empty(kRig.Failures);
    }
}
