using System.Numerics;
using Packet;
using Vantorel.Core.Accounts;
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The battle scene, built in code in the 720 × 1280 portrait layout: the battlefield on top (both background
/// halves, the ground, the castles and the lanes, under a camera the battle scrolls), the gauge and skill strip,
/// and the puzzle board at the bottom, which stays put while the field scrolls above it.
/// </summary>
public static class GameScene
{
    public const string NAME = "GameScene";

    /// <summary>The camera shows 12.8 world units of height: one art pixel is one design pixel.</summary>
    public const float ORTHO_SIZE = 6.4f;
    public const float BOARD_CELL = 112f;
    public const float BOARD_BOTTOM = 12f;

    /// <summary>Drawing order of the world, back to front.</summary>
    public static readonly string[] ms_stSortingLayers =
        ["background", "ground", "building", "unit", "bullet", "effect", AHPBar.SORTING_LAYER, "board", AGaugePrefabs.FX_LAYER];

    /// <summary>Set by the developer entry: the next build also starts a bot for the local side.</summary>
    public static bool ms_bWithBot;
    public static int ms_iBotSeed = 1;
    /// <summary>The bot plays as a newcomer (the simulator's balance runs).</summary>
    public static bool ms_bNoviceBot;
    /// <summary>The bot plays as a practised player (the balance lab's expert).</summary>
    public static bool ms_bExpertBot;

    public static void Build(Scene kScene)
    {
        // the battle's clock starts before anything of the battle can time itself by it
        ABattleTime.Begin();
        if (AppMain.I == null) AppMain.Create();
        SortingLayer.Define(ms_stSortingLayers);
        if (AObjectPool.I == null) new GameObject("ObjectPool").AddComponent<AObjectPool>();
        RegisterPrefabs();

        var kCamera = BuildCamera();
        // the board before the battle ground: the manager asks it where the field goes when both start
        var kBoard = BuildBoard(kCamera.Transform);
        var kLabelRoot = new GameObject("LabelRoot", kCamera.Transform);
        kLabelRoot.Transform.LocalPosition = new Vector3(0, 0, 10);

        var kManager = ABattlePrefabs.CreateBattleGround(null, true);
        kManager.m_fStartDelay = ABattleCountdown.SECONDS;
        GameSceneField.Dress(kManager, GetMapName());

        var kScreen = GameSceneScreen.Build(kLabelRoot.Transform);
        GameSceneScreen.PlaceReadyTab(kScreen, kBoard);
        // the result panel and the shell are linked before the battle's first frame asks for them
        APlayRewardBuilder.Build();
        // a box won in battle opens over the result panel
        var kBoxOpen = AUIBoxOpenBuilder.Build(UiBuild.Canvas("BoxOpenCanvas", APlayRewardBuilder.SORTING_ORDER + 10).Transform);
        kScreen.m_kUIBoxOpen = kBoxOpen.GameObject;
        APraticeBuilder.BuildLeaveButton(kScreen);
        ABattleDesktop.Build(kScreen);
        var bPratice = AppMain.I?.IsPraticeMode() ?? false;
        if (bPratice) APraticeBuilder.Build();
        PrewarmPools();

        if (ms_bWithBot)
        {
            var kBot = new GameObject("Bot").AddComponent<ABattleBot>();
            kBot.m_kBoard = kBoard;
            kBot.m_iSeed = ms_iBotSeed;
            kBot.m_bNovice = ms_bNoviceBot;
            kBot.m_bExpert = ms_bExpertBot && !ms_bNoviceBot;
            if (bPratice) kBot.GameObject.AddComponent<APraticeBot>();
        }
    }

    /// <summary>Idle copies made at load of each deck unit of both sides.</summary>
    public static int ms_iPrewarmUnits = 32;
    /// <summary>
    /// Idle copies of each of their bullets: a crowd of shooters at a castle keeps more than one bullet each in the
    /// air (a full three-minute field has had up to 34 of one kind out at once).
    /// </summary>
    public static int ms_iPrewarmBullets = 40;
    /// <summary>Idle copies of each of their hit effects.</summary>
    public static int ms_iPrewarmHits = ABattleManager.MAX_HIT_EFFECTS;
    /// <summary>Idle gems and gem flashes beyond the board's own.</summary>
    public static int ms_iPrewarmGems = 48;
    /// <summary>Idle balls of each gem colour.</summary>
    public static int ms_iPrewarmBalls = 6;
    /// <summary>Idle copies of each skill effect (an arrow storm keeps several arrows in the air).</summary>
    public static int ms_iPrewarmSkillFx = 20;
    /// <summary>Idle arrows: a storm drops one every 0.1 s, and both sides' storms may fall at once.</summary>
    public static int ms_iPrewarmArrows = 48;
    /// <summary>Idle tweens on the free list.</summary>
    public static int ms_iPrewarmTweens = 256;
    /// <summary>
    /// Sequences and delayed returns at once on a full field: nearly every bullet, hit, label and effect goes back
    /// to its pool after a delay.
    /// </summary>
    public static int ms_iPrewarmSequences = 512;
    /// <summary>Live components and top-level objects the frame makes room for (a full field has about 230 live).</summary>
    public static int ms_iReservedComponents = 1024;
    /// <summary>Idle animation entries shared by every skeleton: units and effects change animation all battle.</summary>
    public static int ms_iPrewarmTrackEntries = 512;

    /// <summary>
    /// The units of both decks, their bullets and hits are built while the scene loads rather than mid-battle,
    /// when the field fills up and every new object would cost a frame its time and leave garbage behind.
    /// </summary>
    public static void PrewarmPools()
    {
        var kPool = AObjectPool.I;
        if (kPool == null) return;
        if (AUserData.HasInstance)
            foreach (var kUnit in AUserData.I.GetSelectedDeckUnits())
                PrewarmUnit(kPool, kUnit?.GetTableData());
        if (AppMain.I?.m_kUserAI is AUserAI kAI)
            for (var i = 0; i < Const.eMAX_CHAR_PER_TEAMS; i++)
                PrewarmUnit(kPool, kAI.GetDeckUnitData(i));
        // big combos clear a dozen gems at once; each cleared gem flashes, and each group sends a ball to its gauge
        kPool.Prewarm(AResManager.GEM_PREFAB, ms_iPrewarmGems);
        kPool.Prewarm(AGemBoardPrefabs.FX_BLOCK_HIT_PREFAB, ms_iPrewarmGems);
        foreach (var stBall in AResManager.ms_stGemMoveFxNames) kPool.Prewarm<AGatherBall>(AResManager.EFFECT_FOLDER + stBall, ms_iPrewarmBalls);
        PrewarmSkillEffects(kPool);
        // sounds are made on first use, a clip's samples at a time: the battle's own are made while it loads
        for (var e = eSkillType.skill_castle; e < eSkillType.eMAX; e++) AResManager.LoadAudioClip(ASkillCalc.Name(e));
        AResManager.LoadAudioClip(ABattleManager.ARROW_HIT_SOUND);
        // a cast without a target says so in a toast
        kPool.Prewarm(AToastMessage.PREFAB, 2);
        kPool.Prewarm(ABattleManager.ARROW_HIT_EFFECT, ABattleManager.MAX_HIT_EFFECTS);
        // every bullet's first flight and every falling gem takes a tween
        Platform.Tweening.Tween.Prewarm(ms_iPrewarmTweens);
        Platform.Skeletal.AnimationState.Prewarm(ms_iPrewarmTrackEntries);
        Engine.Current.Scheduler.Reserve(ms_iPrewarmSequences);
        Engine.Current.Reserve(ms_iReservedComponents);
        // units, bullets and effects all come and go under the battlefield
        ABattleManager.I?.Transform.ReserveChildren(ms_iReservedComponents / 2);
        kPool.PrewarmReturns(ms_iPrewarmSequences);
    }

    // Each skill effect with the part its cast drives, so an effect's first cast adds nothing to it.
    private static void PrewarmSkillEffects(AObjectPool kPool)
    {
        foreach (var stSkill in ABattlePrefabs.SkillEffects)
        {
            var stPath = AResManager.EFFECT_FOLDER + stSkill;
            _ = stSkill switch
            {
                "skill_arrows" => kPool.Prewarm<ASkillArrow>(stPath, ms_iPrewarmArrows),
                "skill_rage" => kPool.Prewarm<ASkillRage>(stPath, ms_iPrewarmSkillFx),
                "skill_freeze" => kPool.Prewarm<ASkillFreeze>(stPath, ms_iPrewarmSkillFx),
                ABattleManager.LIGHTNING_DAMAGE_EFFECT => kPool.Prewarm<ASkillLightning>(stPath, ms_iPrewarmSkillFx),
                _ => kPool.Prewarm<ASpineOneTimePlay>(stPath, ms_iPrewarmSkillFx),
            };
        }
    }

    public static void PrewarmUnit(AObjectPool kPool, ICSVTable.tagValue[]? kRow)
    {
        if (kRow == null) return;
        var stModel = kRow.GetStr(TblUnit.s_Model);
        if (stModel.Length > 0) kPool.Prewarm("prefabs/" + stModel, ms_iPrewarmUnits);
        var stBullet = kRow.GetStr(TblUnit.s_BULLET);
        if (stBullet.Length >= 2) kPool.Prewarm(AResManager.EFFECT_FOLDER + stBullet, ms_iPrewarmBullets);
        var stEffect = kRow.GetStr(TblUnit.s_Effect);
        if (stEffect.Length >= 2) kPool.Prewarm(AResManager.EFFECT_FOLDER + stEffect, ms_iPrewarmHits);
        AResManager.LoadAudioClip(kRow.GetStr(TblUnit.s_Sound1));
        AResManager.LoadAudioClip(kRow.GetStr(TblUnit.s_Sound2));
    }

    /// <summary>Every template the battle pools, real art first and stand-ins for whatever is missing.</summary>
    public static void RegisterPrefabs()
    {
        Art.AUnitModels.RegisterAll();
        ABattlePrefabs.RegisterFallbacks();
        GameSceneField.RegisterUnitBars();
        AGaugePrefabs.Register();
    }

    private static Camera BuildCamera()
    {
        var kObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        var kCamera = kObj.AddComponent<Camera>();
        kCamera.OrthographicSize = ORTHO_SIZE;
        kCamera.BackgroundColor = Color.FromBytes(0x8E, 0xC8, 0xF0);
        kObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        return kCamera;
    }

    /// <summary>
    /// The board on a world canvas that rides on the camera: it keeps its place on screen while the field scrolls,
    /// and its gems live in the same world as the units, where the "+points" labels and the flying balls start.
    /// </summary>
    private static AGemBoard BuildBoard(Transform kCamera)
    {
        var kObj = new GameObject("BoardCanvas", kCamera);
        kObj.Transform.LocalPosition = new Vector3(0, 0, 10);
        kObj.Transform.LocalScale = new Vector3(1f / 100f, 1f / 100f, 1);
        var kCanvas = kObj.AddComponent<Canvas>();
        kCanvas.RenderMode = CanvasRenderMode.WorldSpace;
        kCanvas.SortingLayerName = "board";
        kCanvas.RectTransform.SizeDelta = Display.Current.DesignSize;
        var kBack = new GameObject("BoardBack", kObj.Transform);
        var kBackRt = kBack.AddComponent<RectTransform>();
        kBackRt.SetAnchor(new Vector2(0.5f, 0));
        kBackRt.Pivot = new Vector2(0.5f, 0);
        kBackRt.SizeDelta = new Vector2(720, BOARD_BOTTOM + BOARD_CELL * Const.__BOARD_ROW + 40);
        var kBackImg = kBack.AddComponent<Image>();
        kBackImg.Color = Color.FromBytes(0x3A, 0x26, 0x1A);
        kBackImg.RaycastTarget = false;

        // new gems enter from above the top row: the clip keeps them off the field until they drop in
        var fWidth = BOARD_CELL * Const.__BOARD_COL;
        var fHeight = BOARD_CELL * Const.__BOARD_ROW;
        const float lc_fRim = 20f;
        var kClip = new GameObject("BoardClip", kObj.Transform);
        var kClipRt = kClip.AddComponent<RectTransform>();
        kClipRt.SetAnchor(new Vector2(0.5f, 0));
        kClipRt.Pivot = Vector2.Zero;
        kClipRt.SizeDelta = new Vector2(fWidth + lc_fRim * 2, fHeight + lc_fRim * 2);
        kClipRt.AnchoredPosition = new Vector2(-fWidth / 2 - lc_fRim, BOARD_BOTTOM - lc_fRim);
        kClip.AddComponent<RectMask>();
        return AGemBoard.Build(kClip.Transform, new Vector2(0, 0), new Vector2(lc_fRim, lc_fRim), BOARD_CELL);
    }

    /// <summary>The map of the battle about to be played, chosen as the battle manager chooses it.</summary>
    public static string GetMapName()
    {
        var kApp = AppMain.I;
        var stMap = kApp?.PlayingMode switch
        {
            ePlayMode.eSTAGE_MODE => kApp.StageData?.GetStr(TblStage.s_Map),
            ePlayMode.eBATTLE_MODE => AResManager.GetTableValues(eTables.eBATTLE_MODE, kApp.PlayingGrade)?.GetStr(TblBattleMode.s_Map),
            ePlayMode.ePRATICE_MODE => APraticeEntry.GetPraticeMap(),
            _ => null,
        };
        return string.IsNullOrEmpty(stMap) ? "map_1" : stMap;
    }

    // ---- the developer entry --------------------------------------------------------

    /// <summary>Gives the offline account every active skill at level 1, so a bot battle shows casting.</summary>
    public static bool ms_bDevSkills = true;

    /// <summary>
    /// Stage <paramref name="iStage"/> against the computer with a local offline account holding the starter cards
    /// and deck (the server's own starter definition); with <paramref name="bBot"/> a bot plays the local side.
    /// Registers the scene if needed and loads it.
    /// </summary>
    /// <summary>Stage <paramref name="iStage"/> with the offline account (or <paramref name="kAccount"/>); <paramref name="iSeed"/>
    /// plays it on that seed as a server would deal it (so its record can be played again), else on a fresh one.</summary>
    public static void StartStageBattle(int iStage, bool bBot, tagUserData? kAccount = null, int? iSeed = null)
    {
        var kEngine = Engine.Current;
        if (AppMain.I == null) AppMain.Create();
        PrepareStage(iStage, kAccount);
        AppMain.I!.StageSeed = iSeed;
        ms_bWithBot = bBot;
        if (kEngine.Scenes.IndexOf(NAME) < 0) kEngine.Scenes.Register(NAME, Build);
        kEngine.Scenes.LoadScene(NAME);
    }

    /// <summary>
    /// The offline account and the stage opponent, without loading anything. <paramref name="kAccount"/> plays with
    /// an account as the server sent it (its first deck) instead of the starter cards.
    /// </summary>
    public static void PrepareStage(int iStage, tagUserData? kAccount = null)
    {
        var kApp = AppMain.I ?? AppMain.Create();
        var kUser = AUserData.HasInstance ? AUserData.I : AUserData.CreateInstance();
        var iMax = Math.Max(1, AResManager.GetMaxStageNum());
        iStage = Math.Clamp(iStage, 1, iMax);
        if (kAccount == null) LoadOfflineAccount(kUser, StarterAccount.LoadDefault(), iStage);
        else
        {
            var kData = kAccount.Clone();
            kData.MIStageNum = iStage;
            kUser.SetServerData(kData);
            kUser.m_iCurDeckNum = 0;
        }
        kApp.m_kUserData = kUser;
        kApp.PlayingMode = ePlayMode.eSTAGE_MODE;
        kApp.StageSeed = null;
        kApp.AwaitStageSeed = false;
        var kStage = AResManager.GetStageData(iStage);
        if (kStage == null) throw new InvalidOperationException("no stage " + iStage + " in the stage table");
        ABattleStage.BuildStageEnemy(true, 60);
        ABattleStage.SetStageMode(kStage);
    }

    /// <summary>
    /// An online battle of mode <paramref name="stModeKey"/> that the server gave the computer, played with
    /// <paramref name="kAccount"/> as the server sent it: the opponent drawn as the matchmaking screen draws it for the
    /// mode and the grade. Nothing is sent; the caller starts the battle (<see cref="ABattleManager.StartGame"/>) as
    /// the room's play-start would.
    /// </summary>
    public static void StartComputerBattle(string stModeKey, bool bBot, tagUserData kAccount)
    {
        var kEngine = Engine.Current;
        var kApp = AppMain.I ?? AppMain.Create();
        var kUser = AUserData.HasInstance ? AUserData.I : AUserData.CreateInstance();
        kUser.SetServerData(kAccount.Clone());
        kUser.m_iCurDeckNum = 0;
        kApp.m_kUserData = kUser;
        var kMode = AResManager.GetTableValues(eTables.eBATTLE_MODE, stModeKey)
            ?? throw new InvalidOperationException("no battle mode " + stModeKey + " in the battle-mode table");
        kApp.PlayingMode = ePlayMode.eBATTLE_MODE;
        kApp.PlayingGrade = stModeKey;
        kApp.StageData = null;
        kApp.StageSeed = null;
        kApp.AwaitStageSeed = false;
        var kAI = ABattleStage.GetUserAI();
        AMatchOpponent.SetComputer(kAI, kMode.GetInt(TblBattleMode.i_ModePoint), AMatchOpponent.UserGrade(), AConfig.GetRecentBattleWinRate());
        kAI.InitSkill(AMatchOpponent.UserGrade() / 5);
        ms_bWithBot = bBot;
        if (kEngine.Scenes.IndexOf(NAME) < 0) kEngine.Scenes.Register(NAME, Build);
        kEngine.Scenes.LoadScene(NAME);
    }

    public static void LoadOfflineAccount(AUserData kUser, StarterAccount kStarter, int iStage)
    {
        kUser.SetServerData(OfflineAccount(kStarter, iStage));
        kUser.m_iCurDeckNum = 0;
    }

    /// <summary>The offline account as the server would send it: the starter's cards, decks and skills.</summary>
    public static tagUserData OfflineAccount(StarterAccount kStarter, int iStage)
    {
        var kData = new tagUserData
        {
            MStNickName = kStarter.NicknamePrefix + "1",
            MILevel = Math.Max(1, kStarter.Grade),
            MBiExp = kStarter.Exp,
            MIGameMoney = kStarter.Coins,
            MIBonusCash = kStarter.BonusRubies,
            MIRealCash = kStarter.Rubies,
            MIStageNum = iStage,
            MKPlayData = new tagPlayData { MIUserDifficulty = Math.Max(1, kStarter.Difficulty) },
            MKSkillData = new tagSkillData(),
        };
        foreach (var kCard in kStarter.Cards)
            kData.MKListUnits.Add(new tagUserUnit { MStUnitKey = kCard.Unit, MILevel = Math.Max(1, kCard.Level), MIHaveCount = kCard.Count });
        for (var d = 0; d < kStarter.Decks.Count; d++)
            for (var s = 0; s < kStarter.Decks[d].Count; s++)
                if (kStarter.Decks[d][s].Length > 0)
                    kData.MKListDeckUnits.Add(new tagDeckUnit { MStUnitKey = kStarter.Decks[d][s], MISlotNum = d * 10 + s });
        for (var i = 0; i < kStarter.SkillLevels.Count; i++)
            kData.MKSkillData.MILevels.Add(ms_bDevSkills && i >= 2 ? Math.Max(1, kStarter.SkillLevels[i]) : kStarter.SkillLevels[i]);
        return kData;
    }
}
