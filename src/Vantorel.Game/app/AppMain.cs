using System.Globalization;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Graphics;

namespace Vantorel.Game;

/// <summary>The root object of the run: made in the boot scene, kept across every scene change. It starts the
/// player data, the tables and the sounds, forwards errors to the server, keeps the server clock and holds the
/// mode of the battle being entered or played.</summary>
public sealed partial class AppMain : Component, IBattleShell
{
    public const string APP_VERSION = "1.00";
    public const string DEFAULT_PLAYING_GRADE = "normal_100";
    private const int EFFECT_SOURCES = 6;
    private const int MATCHING_CLIPS = 8;

    private static AppMain? ms_kInstance;

    public static AppMain? I => ms_kInstance;

    // ---- scene-set values -----------------------------------------------------------

    /// <summary>Font number given to texts built at run time.</summary>
    public int m_kDefaultFont;

    // Five tribe colours (tribe mod 5) and grey, matching the gem colours the art draws with.
    public Color[] m_kTribeColors =
    [
        Color.FromBytes(0x2E, 0xB4, 0xFF), Color.FromBytes(0xF2, 0x34, 0x3A), Color.FromBytes(0x34, 0xC8, 0x4A),
        Color.FromBytes(0xFF, 0xC8, 0x1E), Color.FromBytes(0xD8, 0x3C, 0xE0), Color.FromBytes(0x98, 0x9E, 0xA8),
    ];

    // Gold, silver, bronze.
    public Color[] m_kRankColors = [Color.FromBytes(0xFF, 0xC8, 0x32), Color.FromBytes(0xC8, 0xD2, 0xDC), Color.FromBytes(0xCD, 0x7F, 0x32)];

    // ---- run state ------------------------------------------------------------------

    public AUserData? m_kUserData;

    /// <summary>The application-wide opponent driver; typed by the battle code when it attaches its driver.</summary>
    public object? m_kUserAI;

    public ICSVTable.tagValue[]? StageData;
    /// <summary>The seed the server dealt for the stage being started; null until it arrives (or offline).</summary>
    public int? StageSeed;
    /// <summary>A stage start went to the server, whose answer deals the seed the battle must be played on.</summary>
    public bool AwaitStageSeed;
    /// <summary>The server refused the stage start (the account is on another stage): the battle goes back.</summary>
    public bool StageStartRefused;
    public ePlayMode PlayingMode = ePlayMode.eNONE;
    public string PlayingGrade { get; set; } = DEFAULT_PLAYING_GRADE;

    public AudioSource? m_kMusicSource;
    public AudioSource[] m_kSoundSources = [];
    public AudioClip? m_kAudioClipButton;
    public AudioClip? m_kAudioClipFail;
    public AudioClip? m_kAudioClipOutOfMana;
    public AudioClip?[] m_kAudioClipMatching = new AudioClip?[10];

    public bool m_bWatingForAuth;
    public int m_iReservedRankupReward;
    public int m_iActionRequest;
    public bool m_bGotoNextStage;
    public bool m_bCancelBattle;
    public Coroutine? m_kCoWaitngReconnect;

    private ALogViewer? m_kLogViewer;

    // ---- statics --------------------------------------------------------------------

    public static bool ms_bAppQuit;
    public static int WEEK_OF_YEAR = -1;
    public static long WEEKLY_RANK_RESET_TIME_SEC;
    public static bool ms_bRestartApp;
    public static readonly DateTime ms_kTime1970 = new(1970, 1, 1);
    public static long ms_lStartServerSec;
    public static long ms_lDiffServerSec;
    public static int ms_iShowAdRV;
    public static bool ms_bPausedApp;
    public static int ms_iMaxSleepSec = 600;
    public static DateTime ms_kPauseTime;

    /// <summary>The device's wall clock; tests move it.</summary>
    public static Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    // ---- creation -------------------------------------------------------------------

    /// <summary>Makes the root object in the current scene (what the boot scene's builder calls).</summary>
    public static AppMain Create(string stName = "AppMain")
    {
        var kObject = new GameObject(stName);
        kObject.AddComponent<AudioSource>();
        return kObject.AddComponent<AppMain>();
    }

    protected override void Awake()
    {
        Engine.Current.Time.TargetFrameRate = 60;
        if (ms_kInstance != null && !ms_kInstance.IsDestroyed)
        {
            // the boot scene was loaded again (a restart): the first root object carries on
            GameObject.DestroyImmediate(GameObject);
            ms_bRestartApp = false;
            return;
        }

        GameObject.DontDestroyOnLoad(GameObject);
        ms_kInstance = this;
        // the tables and countries come first: the player data reads the device's country from them
        AResManager.Init();
        AResManager.LoadTables();
        // the built-in tables serve until the boot sequence reloads them from the downloaded package
        try
        {
            AResManager.ReloadTables();
        }
        catch (InvalidDataException e)
        {
            // a broken file leaves the start-up tables; the boot sequence reports it when it reloads
            Log.Exception(e);
        }
        m_kUserData = AUserData.CreateInstance();
        PlayingGrade = DEFAULT_PLAYING_GRADE;

        InitSounds();

        if (AConfig.IsDevServer())
        {
            var kViewer = new GameObject("LogViewer", Transform);
            m_kLogViewer = kViewer.AddComponent<ALogViewer>();
        }

        Log.MessageReceived += HandleLog;
        Engine.Current.Scenes.SceneUnloading += OnSceneUnloading;
        HookLifecycle();
        ABattleLinks.Shell = this;
        GameObject.AddComponent<ADesktopKeys>();
        GameObject.AddComponent<AMenuFocus>();
    }

    // the boxes and popups that were up go with the scene's screens
    private void OnSceneUnloading(Scene kScene)
    {
        m_kMsgBoxStack.Clear();
        APopupStack.Clear();
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance != this) return;
        Log.MessageReceived -= HandleLog;
        if (Engine.HasCurrent) Engine.Current.Scenes.SceneUnloading -= OnSceneUnloading;
        UnhookLifecycle();
        if (ReferenceEquals(ABattleLinks.Shell, this)) ABattleLinks.Shell = null;
        AConfig.Save();
        ms_kInstance = null;
    }

    public ALogViewer? LogViewer => m_kLogViewer;

    // ---- modes ----------------------------------------------------------------------

    public bool IsStageMode() => PlayingMode == ePlayMode.eSTAGE_MODE;

    public bool IsBattleMode() => PlayingMode == ePlayMode.eBATTLE_MODE;

    public bool IsPraticeMode() => PlayingMode == ePlayMode.ePRATICE_MODE;

    /// <summary>Moves on the board cost mana except in practice.</summary>
    public bool IsUseManaPoint() => PlayingMode != ePlayMode.ePRATICE_MODE;

    /// <summary>"1.05" reads as 1.05.</summary>
    public static float GetAppVersion() =>
        float.TryParse(APP_VERSION, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;

    public static bool IsLobbyScene() => Engine.HasCurrent && Engine.Current.Scenes.ActiveScene?.Name == "LobbyScene";

    // ---- server clock ---------------------------------------------------------------

    /// <summary>Takes the server's time (ms since 1970) from the login reply.</summary>
    public static void SetServerTime(long lServerTime)
    {
        ms_lStartServerSec = lServerTime / 1000;
        ms_lDiffServerSec = ms_lStartServerSec - GetLocalSec();
    }

    /// <summary>Server seconds since 1970; box, research and ranking timers use it.</summary>
    public static long GetCurrentServerSec() => ms_lDiffServerSec + GetLocalSec();

    /// <summary>Seconds since year 1 on the device clock, for purely local timers.</summary>
    public static long GetCurrentClientSec() => LocalNow().Ticks / TimeSpan.TicksPerSecond;

    public static long GetRemainWeeklyRankResetSec() => WEEKLY_RANK_RESET_TIME_SEC - GetCurrentServerSec();

    // the device's wall clock read as if it were 1970-based; the login offset absorbs the time zone
    private static long GetLocalSec() => (LocalNow().Ticks - ms_kTime1970.Ticks) / TimeSpan.TicksPerSecond;

    // ---- colours and texts ----------------------------------------------------------

    /// <summary>Ten tribes share five colours: human and elf, gnome and dwarf, goblin and orc, beast and legend,
    /// skeleton and undead.</summary>
    public Color GetTribeColor(eUnitTribe eTribe) => m_kTribeColors[((int)eTribe % 5 + 5) % 5].WithAlpha(1f);

    public Color GetTribeColor(string stTribe) => GetTribeColor(AResManager.GetUnitTribeENum(stTribe));

    public Color GetRankColor(int iRank) => m_kRankColors[((iRank + 2) % 3 + 3) % 3].WithAlpha(1f);

    /// <summary>Re-translates every localised text after a language change, inactive ones included.</summary>
    public static void ResetLocalize()
    {
        if (!Engine.HasCurrent) return;
        var kTexts = new List<ALocalization>();
        foreach (var kRoot in Engine.Current.Roots.ToArray())
        {
            kTexts.Clear();
            kRoot.GetComponentsInChildren(true, kTexts);
            foreach (var kText in kTexts) kText.TranslateText();
        }
    }
}
