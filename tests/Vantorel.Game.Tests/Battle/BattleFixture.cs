using System.Globalization;
using System.Numerics;
using Packet;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;

namespace Vantorel.Game.Tests;

/// <summary>
/// A battle scene on the headless host with the repository's tables: the root object, the pool, a main camera, the
/// stand-in prefabs and the battle ground, stepped one fixed step per frame. Stage mode against an opponent with no
/// deck and no skills, unless a test gives it some.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    /// <summary>
    /// Length of a frame in seconds, so 50 steps make one second; the step counts in the tests rest
    /// on it.
    /// </summary>
    public const float STEP = 0.02f;

    private readonly GameTestHost m_kHost;

    /// <summary>
    /// fpBeforeStart runs when the opponent is ready but Manager is still null, so it may change
    /// App or AI but must not touch Left, Right or Spawn.
    /// </summary>
    public BattleFixture(ePlayMode eMode = ePlayMode.eSTAGE_MODE, int iRandomSeed = 1234, Action<BattleFixture>? fpBeforeStart = null)
    {
        m_kHost = new GameTestHost(bLoadTables: false);
        m_kHost.Host.FrameDelta = STEP;
        ABattleLinks.Clear();
        // This has to come before AI.Init, which draws random numbers; the same seed then gives
        // the same opponent.
        ABattleRandom.Seed(iRandomSeed);
        App = AppMain.Create();
        m_kHost.Host.Step();
        new GameObject("ObjectPool").AddComponent<AObjectPool>();
        var kCamera = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera = kCamera.AddComponent<Camera>();
        ABattlePrefabs.RegisterFallbacks();
        // Property initialisers run before the constructor body, so the three fakes already exist
        // here.
        ABattleLinks.Relay = Relay;
        ABattleLinks.Reward = Reward;
        ABattleLinks.Shell = Shell;

        App.PlayingMode = eMode;
        App.StageData = AResManager.GetStageData(1);
        AI = ABattleStage.GetUserAI();
        AI.Init(false, AResManager.GetTableValues(eTables.eAI, 30)!);
        AI.InitSkill(0);
        fpBeforeStart?.Invoke(this);
        Manager = ABattlePrefabs.CreateBattleGround(null, bWithBackground: false);
        // Two frames have run by the time a test begins, so tests should measure differences of
        // Now and not its absolute value.
        Step();
    }

    public AppMain App { get; }
    public Camera Camera { get; }
    public ABattleManager Manager { get; }
    public AUserAI AI { get; }
    public FakeRelay Relay { get; } = new();
    public FakeReward Reward { get; } = new();
    public FakeShell Shell { get; } = new();
    public ABuilding Left => Manager.m_kLeftBuilding!;
    public ABuilding Right => Manager.m_kRightBuilding!;

    /// <summary>
    /// The host's frame delta is STEP, so one frame advances the battle by 0.02 s.
    /// </summary>
    public void Step(int iFrames = 1) => m_kHost.Host.RunFrames(iFrames);

    /// <summary>
    /// Rounding keeps a quotient such as 24.9999 from losing a step: 0.5 s gives 25 frames.
    /// </summary>
    public void StepSeconds(float fSeconds) => Step((int)MathF.Round(fSeconds / STEP));

    /// <summary>
    /// The limit is cut to whole frames and one is added, so 1 s allows 51. The result tells
    /// whether the condition was met, and a caller that ignores it will miss a timeout.
    /// </summary>
    public bool RunUntil(Func<bool> fpCondition, float fMaxSeconds) => m_kHost.Host.RunUntil(fpCondition, (int)(fMaxSeconds / STEP) + 1);

    public float Now => Time.Now;

    /// <summary>
    /// Makes a second Dispose do nothing, so a test may end its battle early.
    /// </summary>
    private bool m_bDisposed;

    /// <summary>Only one battle runs at a time (the manager, the pool and the root object are single instances).</summary>
    public void Dispose()
    {
        if (m_bDisposed) return;
        m_bDisposed = true;
        // The engine is made current before the teardown, and the host goes last because this line
        // still needs it.
        m_kHost.Host.Engine.MakeCurrent();
        ABattleLinks.Clear();
        ABattleRandom.Unseed();
        m_kHost.Dispose();
    }

    // ---- units -----------------------------------------------------------------------

    /// <summary>A unit row of the table's shape; the model has no prefab of its own, so the stand-in fights.</summary>
    public static ICSVTable.tagValue[] Row(string stKey = "tester", string stTribe = "human", int iHP = 1000, float fAtk = 50,
        float fAtkSpeed = 1.2f, float fRange = 0.9f, float fMove = 1f, float fSplash = 0, int iCost = 30, int iSkyMove = 0,
        int iAirAttack = 0, string stBullet = "", float fBulletType = 0, string stEffect = "", int iColor = 1)
    {
        static ICSVTable.tagValue S(string s) => new ICSVTable.tagValueStr(s);
        static ICSVTable.tagValue I(int i) => new ICSVTable.tagValueInt(i);
        static ICSVTable.tagValue F(float f) => new ICSVTable.tagValueFloat(f);
        // The game reads these by column index, so a value added or moved here shifts the meaning
        // of those after it. The model name comes from stKey, so rows with the same key share a
        // pool.
        return
        [
            S("99"), S(stKey), S(stKey), S("unit_" + stKey), S(stTribe), I(1), I(1), I(iColor), I(iSkyMove), I(iAirAttack), I(iHP),
            F(fAtk), F(fAtkSpeed), F(fRange), F(fMove), F(fSplash), I(iCost), I(100), F(1f), S(stBullet), F(1f), F(fBulletType),
            S(stEffect), F(1f), S(""), S(""),
        ];
    }

    /// <summary>A unit that neither moves nor hurts: something to hit.</summary>
    public static ICSVTable.tagValue[] Dummy(int iHP = 100000, int iSkyMove = 0) =>
        Row("dummy", iHP: iHP, fAtk: 0, fRange: 0.05f, fMove: 0, iSkyMove: iSkyMove);

    /// <summary>Spawns now with the team's next number and puts the unit at world x (and lane of its number).</summary>
    public ACharacter Spawn(int iTeam, ICSVTable.tagValue[] kRow, float? fX = null, int iLevel = 1)
    {
        // The number is taken and advanced before the spawn, so units of a team never share one;
        // the first of team 1 is 101.
        var iSeq = Manager.m_iObjectSequenceNum[iTeam]++;
        var kUnit = Manager.SpawnUnitImmediate(iSeq, iTeam, iLevel, kRow)!;
        // Only null keeps the position the spawn chose; 0 is a real position.
        if (fX is { } x) SetX(kUnit, x);
        return kUnit;
    }

    /// <summary>
    /// Changes world x alone and keeps y and z, so the unit stays in its lane.
    /// </summary>
    public static void SetX(IUnit kUnit, float x)
    {
        var t = kUnit.GetTransform();
        var p = t.Position;
        t.Position = new Vector3(x, p.Y, p.Z);
    }

    public static float X(IUnit kUnit) => kUnit.GetTransform().Position.X;

    /// <summary>
    /// Null when the unit has no skeleton or nothing plays on track 0.
    /// </summary>
    public static string? CurrentAnimation(IUnit kUnit) => kUnit.GetSkeletonAnimation()?.AnimationState.GetCurrent(0)?.Animation.Name;
}

/// <summary>
/// Turns messages into text that tests can compare, such as "TARGET 0,1,101", in the order they
/// were sent. Skill messages are kept apart as whole bodies, without their team number.
/// </summary>
public sealed class FakeRelay : IBattleRelay
{
    public readonly List<string> Sent = [];
    public readonly List<tag_ROOM_SKILL> Skills = [];

    public void Send_tag_ROOM_RELAY_SPAWN(int iTeamNum, int iObjctSeq, int iSlotNum) => Sent.Add(F("SPAWN", iTeamNum, iObjctSeq, iSlotNum));
    public void Send_tag_ROOM_RELAY_TARGET(int iTeamNum, int iSourObjSeq, int iDestObjSeq) => Sent.Add(F("TARGET", iTeamNum, iSourObjSeq, iDestObjSeq));
    public void Send_tag_ROOM_RELAY_DEAD(int iTeamNum, int iObjectSeq) => Sent.Add(F("DEAD", iTeamNum, iObjectSeq));
    public void Send_tag_ROOM_SKILL(tag_ROOM_SKILL kSendBody, int iTeamNum) => Skills.Add(kSendBody);
    public void Send_cli_ROOM_COMMAND_GAME_READY(int iReadyCount) => Sent.Add(F("READY", iReadyCount));
    public void Send_cli_PLAY_RESULT_REQ(int iWinTeamNum, int iPerfectGame) => Sent.Add(F("RESULT", iWinTeamNum, iPerfectGame));
    public void Send_cli_ROOM_COMMAND_STAGE_REWARD(int iStarCount, int iRemainSec, int iReward2x) => Sent.Add(F("STAGE_REWARD", iStarCount, iRemainSec, iReward2x));

    /// <summary>
    /// The invariant culture keeps the digits and sign the same on any machine.
    /// </summary>
    private static string F(string stName, params int[] iValues) =>
        stName + " " + string.Join(",", iValues.Select(static i => i.ToString(CultureInfo.InvariantCulture)));
}

public sealed class FakeReward : IPlayReward
{
    /// <summary>
    /// Null until the first Show, and each later call replaces it. The order is result, coins,
    /// experience, trophies, perfect; bShow and the reward box are not kept.
    /// </summary>
    public int[]? Shown;
    /// <summary>
    /// Battle time of the last Show, or -1 if there was none.
    /// </summary>
    public float ShownAt = -1;

    public void Show(bool bShow, int iWinLoseDraw, int iWinCoin, int iWinExp, int iTrophy, string stRewardBox, int iPerfect)
    {
        Shown = [iWinLoseDraw, iWinCoin, iWinExp, iTrophy, iPerfect];
        ShownAt = Time.Now;
    }

    public void Hide() { }
}

/// <summary>
/// Keeps toast keys in order and counts give-ups; the message box calls leave no trace.
/// </summary>
public sealed class FakeShell : IBattleShell
{
    public readonly List<string> Toasts = [];
    public int GiveUps;

    public void giveupGame(int iRespons) => GiveUps++;
    public void ShowToast(string stTextKey) => Toasts.Add(stTextKey);
    public void ShowMessageBox_RU_GIVE_UP() { }
    public bool CloseMessageBox() => false;
}

/// <summary>
/// The fixture does not link this one, so a test that needs it must do so. Events holds entries
/// such as "spawn 1", where the number is the team.
/// </summary>
public sealed class FakePratice : IPraticePanel
{
    /// <summary>
    /// Set by the test, since IsSkillAvailable just returns it.
    /// </summary>
    public bool SkillAvailable;
    public readonly List<string> Events = [];

    public void SetVisible(bool bVisible) { }
    public void Init() { }
    public string GetMap() => "map_1";
    public bool IsPaused() => false;
    public bool IsSkillAvailable() => SkillAvailable;
    public void DoneSpawnUnit(int iUnitTeamNum, ICSVTable.tagValue[] kUnitData) => Events.Add("spawn " + iUnitTeamNum);
    public void DoneKillUnit(int iUnitTeamNum, ICSVTable.tagValue[] kUnitData) => Events.Add("kill " + iUnitTeamNum);
    public bool DoneDestroyCastle(int iUnitTeamNum)
    {
        Events.Add("castle " + iUnitTeamNum);
        return false;
    }
}
