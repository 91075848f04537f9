using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Input;
using Vantorel.Platform.Skeletal;
using Vantorel.Platform.Tweening;

namespace Vantorel.Game;

/// <summary>
/// Runs one battle: sets the field up from the play mode, starts it, and on every fixed step drives the board, the
/// clock, every unit and the computer opponent in that order. Owns the per-team registries and sequence numbers,
/// skill points, splash, wind, the end of the battle and the battlefield camera.
/// </summary>
public sealed partial class ABattleManager : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private static ABattleManager? ms_kInstance;

    public static ABattleManager? I => ms_kInstance;

    public static readonly float[] ms_fSkillFacingEulerAngle = [0, 180];
    public static readonly float[] ms_fUnitFacingEulerAngle = [180, 0];
    public const float ms_fSpawnOffsetB = 1.25f;
    public const float ms_fSpawnOffsetT = 2.25f;

    public AudioSource? m_kAudioSource;
    public int m_iGameOver = 1;
    public bool m_bDragScreen;
    public float m_fScrollTime;
    public int m_iMyTeamNum;
    public GameObject? m_kBattleGround;
    public GameObject? m_kLeftForce;
    public GameObject? m_kRightForce;
    public readonly ABuilding?[] m_kUnitBuildings = new ABuilding?[2];
    public ABuilding? m_kLeftBuilding;
    public ABuilding? m_kRightBuilding;
    public Tween? m_kDragTweening;
    public readonly List<IUnit> m_kSpawnUnits = new(64);
    public readonly Dictionary<int, IUnit>[] m_kUserUnits = [new(64), new(64)];
    public readonly int[] m_iObjectSequenceNum = [101, 101];
    /// <summary>Units of each team that entered the field this battle (a number taken for a spawn that never came is not one).</summary>
    public readonly int[] m_iEnteredUnits = new int[2];
    /// <summary>Told of every unit that enters the field, with its team (the balance lab counts unit use).</summary>
    public Action<int, ICSVTable.tagValue[]>? m_fpOnUnitEntered;
    public IBattleBoard? m_kGemBoard;
    public AUserAI? m_kUserAI;
    public float m_fCurSP;
    public float m_fMaxSP;
    public IPlayReward? m_kScrPlayReward;
    public IPraticePanel? m_kPraticeMode;
    public Camera? m_kGameCamera;
    public Rect m_kLeftBounds;
    public Rect m_kRightBounds;
    public Vector3 m_kScreenRightEdge;
    public Vector3 m_kScreenLeftEdge;
    public float m_fScreenWidth;
    public float m_fHalfScreenWidth;
    public float m_fPosSceneMinX;
    public float m_fPosSceneMaxX;
    public float m_fSceneWidth;
    public float m_fGameCameraMinX;
    public float m_fGameCameraMaxX;
    public Vector2 m_kGameCameraX;
    public int m_iWaitReady;
    public float m_fWaitTime;
    /// <summary>
    /// Seconds of count-down before a stage battle's clock runs (the scene sets it; 0 starts at once). The board is
    /// dealt when the count-down begins, so the player can look at it while the numbers run.
    /// </summary>
    public float m_fStartDelay;
    /// <summary>Seconds a stage waits for the seed the server deals before it plays without one.</summary>
    public const float STAGE_SEED_WAIT_SEC = 5f;
    private int m_iDealtSeed = -1;
    public float m_fTimeGameOver;
    public float m_fTimeToDelayShow;
    public readonly float[] m_fWindPowers = new float[2];
    public Vector3 m_kTouchPosition;

    // The registries again, in insertion order: the order skills pick targets and the front unit is judged in.
    private readonly List<IUnit>[] m_kUnitOrder = [new(64), new(64)];
    private readonly ABattleClock m_kClock = new();
    private ePlayMode m_ePlayMode;

    public static float BaseSP => 0;

    /// <summary>The battle screen, or the manager's own clock while no screen is loaded.</summary>
    public static IBattleScreen? Screen => ABattleLinks.Screen ?? ms_kInstance?.m_kClock;

    public bool RealUser => m_kUserAI?.RealUser ?? false;
    public int MyTeamNum => m_iMyTeamNum;
    public bool IsGameOver() => m_iGameOver > 1;
    public ePlayMode PlayMode => m_ePlayMode;
    public ABattleClock Clock => m_kClock;

    protected override void Awake()
    {
        if (!Enabled) return;
        Engine.Current.Time.TargetFrameRate = 50;
        if (ms_kInstance != null && !ms_kInstance.IsDestroyed)
        {
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        ms_kInstance = this;
        m_kAudioSource = GetComponent<AudioSource>();
        // pointer presses reach the battle ground, not the unit layers
        var kCamera = Camera.Main;
        if (kCamera != null) kCamera.EventMask = 1 << 0;
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance != this) return;
        ms_kInstance = null;
        ABattleRecorder.Stop();
    }

    public void PlaySound(AudioClip? kClip)
    {
        if (kClip == null || m_kAudioSource == null) return;
        m_kAudioSource.Clip = kClip;
        m_kAudioSource.Play();
    }

    // ---- set-up ----------------------------------------------------------------------

    protected override void Start()
    {
        m_kBattleGround = GameObject;
        m_kLeftForce = Transform.Find("left")?.GameObject;
        m_kRightForce = Transform.Find("right")?.GameObject;
        m_kLeftBuilding = m_kLeftForce?.Transform.Find("building")?.GameObject.GetComponentInChildren<ABuilding>(true);
        m_kRightBuilding = m_kRightForce?.Transform.Find("building")?.GameObject.GetComponentInChildren<ABuilding>(true);
        // hits on a castle flash under its half of the field
        m_kLeftForce?.Transform.ReserveChildren(MAX_HIT_EFFECTS * 2);
        m_kRightForce?.Transform.ReserveChildren(MAX_HIT_EFFECTS * 2);
        m_kUnitBuildings[0] = m_kLeftBuilding;
        m_kUnitBuildings[1] = m_kRightBuilding;
        m_kGameCamera = Camera.Main;
        m_kGemBoard = ABattleLinks.Board;
        m_kScrPlayReward = ABattleLinks.Reward;
        m_kPraticeMode = ABattleLinks.Pratice;

        var kApp = AppMain.I;
        m_ePlayMode = kApp?.PlayingMode ?? ePlayMode.eNONE;
        m_kPraticeMode?.SetVisible(m_ePlayMode == ePlayMode.ePRATICE_MODE);
        string stMap;
        switch (m_ePlayMode)
        {
            case ePlayMode.ePRATICE_MODE:
                m_kPraticeMode?.Init();
                stMap = m_kPraticeMode?.GetMap() ?? "map_1";
                break;
            case ePlayMode.eBATTLE_MODE:
                stMap = AResManager.GetTableValues(eTables.eBATTLE_MODE, kApp!.PlayingGrade)?.GetStr(TblBattleMode.s_Map) ?? "map_1";
                break;
            case ePlayMode.eSTAGE_MODE:
                stMap = kApp!.StageData?.GetStr(TblStage.s_Map) ?? "map_1";
                break;
            default:
                return;
        }
        if (stMap.Length == 0) stMap = "map_1";

        m_kLeftBounds = ShowBackground(m_kLeftForce, "Game_Bg/" + stMap + "_left");
        m_kRightBounds = ShowBackground(m_kRightForce, "Game_Bg/" + stMap + "_right");

        MeasureScreen();
        var fLeftScaleX = m_kLeftForce?.Transform.LocalScale.X ?? 1f;
        var fRightScaleX = m_kRightForce?.Transform.LocalScale.X ?? 1f;
        m_fGameCameraMinX = -(fLeftScaleX * m_kLeftBounds.Width - m_fHalfScreenWidth);
        m_fGameCameraMaxX = fRightScaleX * m_kRightBounds.Width - m_fHalfScreenWidth;
        m_fPosSceneMinX = m_fGameCameraMinX - m_fHalfScreenWidth;
        m_fPosSceneMaxX = m_fGameCameraMaxX + m_fHalfScreenWidth;
        m_fSceneWidth = MathF.Abs(m_fPosSceneMinX) + MathF.Abs(m_fPosSceneMaxX);

        Init();

        if (m_kGemBoard != null)
            Transform.LocalPosition = new Vector3(0, m_kLeftBounds.Height * 0.5f * 0.96f + m_kGemBoard.GetTopLeftWorldY(), 0);
        // a stage's seed known now drives its generator from the first frame the record holds
        if (kApp?.StageSeed is int iStageSeed && m_ePlayMode == ePlayMode.eSTAGE_MODE) ABattleRandom.Seed(ABattleRecorder.BattleRandomSeed(iStageSeed));
        ABattleTime.Begin();
        ABattleRecorder.Begin(this);
    }

    // The background half's sprite (if the half can show one) and its size in world units.
    private static Rect ShowBackground(GameObject? kHalf, string stSprite)
    {
        var kRenderer = kHalf?.GetComponent<SpriteRenderer>();
        Vector2 kSize;
        if (kRenderer != null)
        {
            var kSprite = AResManager.GetSprite(stSprite);
            kRenderer.Sprite = kSprite;
            kSize = kSprite.WorldSize;
        }
        else
        {
            var (iW, iH) = Art.ArtCatalog.Default.SizeOf(stSprite);
            kSize = new Vector2(iW, iH) / Art.ArtCatalog.PIXELS_PER_UNIT;
        }
        var kPos = kHalf?.Transform.Position ?? Vector3.Zero;
        return new Rect(kPos.X, kPos.Y, kSize.X, kSize.Y);
    }

    private void MeasureScreen()
    {
        if (!MeasureEdges()) return;
        m_fScreenWidth = MathF.Abs(m_kScreenRightEdge.X) + MathF.Abs(m_kScreenLeftEdge.X);
        m_fHalfScreenWidth = m_fScreenWidth * 0.5f;
    }

    private bool MeasureEdges()
    {
        if (m_kGameCamera == null) return false;
        m_kScreenRightEdge = new Vector3(m_kGameCamera.WorldBottomRight, 0);
        m_kScreenLeftEdge = new Vector3(m_kGameCamera.WorldTopLeft, 0);
        return true;
    }

    public void Init()
    {
        var kApp = AppMain.I;
        m_kScrPlayReward?.Hide();
        m_iGameOver = 1;
        m_kUserAI = kApp != null ? ABattleStage.GetUserAI() : null;

        foreach (var kUnit in m_kSpawnUnits) GameObject.DestroyImmediate(kUnit.GetGameObject());
        m_kSpawnUnits.Clear();
        m_kPendingSpawns.Clear();
        for (var t = 0; t < 2; t++)
        {
            m_kUserUnits[t].Clear();
            m_kUnitOrder[t].Clear();
            m_iObjectSequenceNum[t] = 101;
            m_iEnteredUnits[t] = 0;
            m_fWindPowers[t] = 0;
            m_iWindsBlowing[t] = 0;
        }

        m_kLeftBuilding?.Init(0, null, AUserData.Skill.GetCastleLevel());
        m_kRightBuilding?.Init(1, null, m_kUserAI?.CastelLevel ?? 1);
        for (var t = 0; t < 2; t++)
            if (m_kUnitBuildings[t] is { } kCastle) Register(t, 1, kCastle);

        ABattleLinks.Gauges?.Reset();
        m_bDragScreen = false;
        m_fScrollTime = 0;
        m_fScrollTarget = float.NaN;
        m_fScrollSpeed = 0;
        m_iWaitReady = 1;
        m_fWaitTime = 0;
        m_iDealtSeed = -1;
        m_fCurSP = 0;
        m_fMaxSP = AUserData.Skill.GetPowerPassiveInc();

        ACharacter.ms_fPosSpawnMinX = (m_kLeftBuilding?.GetSpawnPosition().X ?? 0) + 0.1f;
        ACharacter.ms_fPosSpawnMaxX = (m_kRightBuilding?.GetSpawnPosition().X ?? 0) - 0.1f;
        m_kGameCameraX = new Vector2(ACharacter.ms_fPosSpawnMinX, ACharacter.ms_fPosSpawnMaxX);

        if (m_ePlayMode == ePlayMode.eSTAGE_MODE && kApp?.StageData is { } kStage)
        {
            var iCastleHP = kStage.GetInt(TblStage.i_CastleHP);
            m_kRightBuilding?.SetMaxHP(iCastleHP);
            m_kRightBuilding?.SetHP(iCastleHP);
            m_kRightBuilding?.SetDamage(0, Vector3.Zero, null, null);
            m_kUserAI?.InitSkill((int)MathF.Floor(kStage.GetFloat(TblStage.f_Level)));
        }
        // practice keeps the castle HP of the mission its panel prepared, not the castle level's
        if (m_ePlayMode == ePlayMode.ePRATICE_MODE && m_iPraticeCastleHP > 0)
        {
            m_kLeftBuilding?.Reset(m_iPraticeCastleHP);
            m_kRightBuilding?.Reset(m_iPraticeCastleHP);
        }
        m_kClock.m_bCountUp = m_ePlayMode == ePlayMode.ePRATICE_MODE;
    }

    // ---- start -----------------------------------------------------------------------

    public void StartGame(int iRandomSeed, int iPlayTimeSec, int iAIPlayer)
    {
        if (m_kUserAI != null) m_kUserAI.RealUser = iAIPlayer <= 0;
        var iMax1 = m_kLeftBuilding?.GetMaxHP() ?? 0;
        var iMax2 = m_kRightBuilding?.GetMaxHP() ?? 0;
        m_kClock.Reset(iPlayTimeSec, iMax1, iMax2);
        ABattleLinks.Screen?.Reset(iPlayTimeSec, iMax1, iMax2);
        m_kGemBoard?.ResetBoardGems(iRandomSeed);
        // from here every draw of the battle (the computer's choices above all) follows the dealt seed
        ABattleRandom.Seed(ABattleRecorder.BattleRandomSeed(iRandomSeed));
        m_kUserAI?.Redraw();
        m_iGameOver = 0;
    }

    private void ProcWaitStart(float fDeltaTime)
    {
        switch (m_ePlayMode)
        {
            case ePlayMode.eSTAGE_MODE:
            case ePlayMode.ePRATICE_MODE:
                var kApp = AppMain.I;
                if (m_ePlayMode == ePlayMode.eSTAGE_MODE && kApp is { StageStartRefused: true })
                {
                    // nothing of a battle the server did not start could be paid: back to the stage it holds
                    kApp.StageStartRefused = false;
                    ALobbyFlow.GotoLobbyScene(false, false);
                    kApp.ShowMessageBox_RESULT_NOT_VERIFIED();
                    break;
                }
                if (m_ePlayMode == ePlayMode.eSTAGE_MODE && m_iDealtSeed < 0 && kApp is { StageSeed: null, AwaitStageSeed: true })
                {
                    // the server deals the stage's seed; without an answer in time the stage is played on a seed
                    // of its own, which no claim can be paid for
                    m_fWaitTime += fDeltaTime;
                    if (!ABattleClock.Reached(m_fWaitTime, STAGE_SEED_WAIT_SEC)) break;
                    kApp.AwaitStageSeed = false;
                    m_fWaitTime = 0;
                }
                var iSeed = m_iDealtSeed >= 0 ? m_iDealtSeed
                    : m_ePlayMode == ePlayMode.eSTAGE_MODE && kApp?.StageSeed is int iDealt ? iDealt
                    : ABattleRandom.Range(0, int.MaxValue);
                if (m_ePlayMode == ePlayMode.eSTAGE_MODE && m_fStartDelay > 0 && !ABattleClock.Reached(m_fWaitTime, m_fStartDelay))
                {
                    if (m_iDealtSeed < 0)
                    {
                        // the count-down's board comes from the battle's generator too: seeded here, whenever the
                        // server's seed arrived, so a replay deals the same gems
                        ABattleRandom.Seed(ABattleRecorder.BattleRandomSeed(iSeed));
                        m_kGemBoard?.ResetBoardGems(iSeed);
                    }
                    m_iDealtSeed = iSeed;
                    m_fWaitTime += fDeltaTime;
                    break;
                }
                m_iDealtSeed = -1;
                StartGame(iSeed, m_ePlayMode == ePlayMode.eSTAGE_MODE ? 180 : 0, 99);
                m_fWaitTime = 0;
                break;
            case ePlayMode.eBATTLE_MODE:
                // given up already: the shell is leaving the battle, and one give-up is all it needs
                if (m_iWaitReady > 6) break;
                m_fWaitTime += fDeltaTime;
                if (!ABattleClock.Reached(m_fWaitTime, 3.0f)) break;
                if (m_iWaitReady >= 6)
                {
                    m_iWaitReady++;
                    m_fWaitTime = 0;
                    ABattleLinks.Shell?.giveupGame(-1);
                    break;
                }
                ABattleLinks.Relay?.Send_cli_ROOM_COMMAND_GAME_READY(m_iWaitReady);
                m_iWaitReady++;
                m_fWaitTime = 0;
                break;
        }
    }

    // ---- the fixed step --------------------------------------------------------------

    protected override void FixedUpdate()
    {
        var fDeltaTime = Engine.Current.Time.FixedDeltaTime;
        if (m_iGameOver == 1) ProcWaitStart(fDeltaTime);
        else if (m_iGameOver == 0) ProcPlaying(fDeltaTime);
        ABattleLinks.Gauges?.Proc(fDeltaTime);
    }

    private void ProcPlaying(float fDeltaTime)
    {
        AddSkillPoint(0, fDeltaTime);
        m_kGemBoard?.Proc(fDeltaTime);
        Screen?.Proc(fDeltaTime);
        // a time-out ends the step: the units keep their result animations from here on
        if (m_iGameOver != 0) return;
        for (var i = 0; i < m_kSpawnUnits.Count && m_iGameOver == 0; i++)
        {
            var kUnit = m_kSpawnUnits[i];
            if (kUnit.ProcFrame(fDeltaTime)) continue;
            kUnit.SetDie();
            // step back only when the death took it off the list, or the same unit would be stepped for ever
            if (i < m_kSpawnUnits.Count && m_kSpawnUnits[i] == kUnit) continue;
            i--;
        }
        if (m_ePlayMode != ePlayMode.ePRATICE_MODE) m_kUserAI?.ProcAI(fDeltaTime);
        if (m_iGameOver == 0 && !(Screen?.IsSkillPopupActive() ?? false)) ProcAutoScroll(fDeltaTime);
    }

    private readonly AHPBarCrowds m_kBarCrowds = new();

    protected override void LateUpdate()
    {
        ProcPendingSpawns();
        m_kBarCrowds.Merge(m_kUnitOrder[0]);
        m_kBarCrowds.Merge(m_kUnitOrder[1]);
    }

    // The back key is read once per frame; fixed steps may run several times in a frame or not at all.
    protected override void Update()
    {
        if (m_iGameOver == 0 && !(Screen?.IsSkillPopupActive() ?? false)) GlideCamera(Time.DeltaTime);
        var kInput = Engine.Current.GetService<InputSystem>();
        if (kInput == null || !kInput.BackPressed) return;
        OnBackKey();
    }

    public void OnBackKey()
    {
        if (Screen?.OnBackButton() ?? false) return;
        if (ABattleLinks.Shell?.CloseMessageBox() ?? false) return;
        if (AUIPausePanel.I?.OnBackButton() ?? false) return;
        if (Screen?.IsBoxOpenShowing() ?? false)
        {
            Screen.SkipBoxOpen();
            return;
        }
        ABattleLinks.Shell?.ShowMessageBox_RU_GIVE_UP();
    }

    /// <summary>A stage battle waiting out its count-down: the board is dealt, the clock not yet running.</summary>
    public bool IsCountingDown => m_iGameOver == 1 && m_iDealtSeed >= 0;

    /// <summary>Seconds left of the count-down (0 when none runs).</summary>
    public float CountdownLeft => IsCountingDown ? MathF.Max(0, m_fStartDelay - m_fWaitTime) : 0;

    public bool IsControlable()
    {
        if (Screen?.IsSkillPopupActive() ?? false) return false;
        if (m_iGameOver != 0) return false;
        if (Screen?.HasOpenMessageBox() ?? false) return false;
        if (AUIPausePanel.IsShown) return false;
        return !(m_kPraticeMode?.IsPaused() ?? false);
    }

    public bool IsInPositionX(Vector2 kScreenX, Transform kTrm)
    {
        var x = kTrm.Position.X;
        return kScreenX.X <= x && x <= kScreenX.Y;
    }

    // ---- shared helpers --------------------------------------------------------------

    /// <summary>The unit a collider belongs to: on the collider's object or one of its parents.</summary>
    public static IUnit? UnitOf(BoxCollider2D? kCollider)
    {
        for (var t = kCollider?.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<IUnit>() is { } kUnit) return kUnit;
        return null;
    }

    /// <summary>A pooled hit effect played once at a point, back in the pool when its animation has ended.</summary>
    /// <summary>
    /// Copies of one hit effect on the field at once. A splash into a crowd at a castle lights every unit it
    /// reaches; past this many the extra flashes add nothing a player can see, only objects to build.
    /// </summary>
    public const int MAX_HIT_EFFECTS = 24;

    public static void ShowHitEffect(string stEffectPrefabName, Transform? kParent, Vector3 kPosition)
    {
        var kPool = AObjectPool.I;
        var kEffect = kPool?.GetObject(stEffectPrefabName, MAX_HIT_EFFECTS);
        if (kEffect == null) return;
        var fLife = 0.5f;
        var kAnimator = kEffect.GetComponentInChildren<SkeletonAnimator>(true);
        if (kAnimator is { IsInitialized: true })
        {
            var kState = kAnimator.AnimationState;
            var kEntry = kState.GetCurrent(0);
            if (kEntry == null && kAnimator.SkeletonData!.Animations.Count > 0)
                kEntry = kState.SetAnimation(0, kAnimator.SkeletonData.Animations[0], false);
            if (kEntry != null)
            {
                kEntry.Loop = false;
                kEntry.TrackTime = 0;
                fLife = kEntry.AnimationEnd;
            }
        }
        kEffect.Transform.SetParent(kParent, false);
        kEffect.Transform.Position = kPosition;
        kPool!.ReturnObject(kEffect, fLife + 0.1f);
    }
}
