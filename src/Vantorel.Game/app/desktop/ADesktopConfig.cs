using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// The desktop's own choices, beside <see cref="AConfig"/>: key labels, the colour-blind marks and reduced motion.
/// Each is saved at once; screens that show one listen to <see cref="Changed"/>.
/// </summary>
public static class ADesktopConfig
{
    public const string KEY_KEY_LABELS = "KEY_LABELS";
    public const string KEY_COLOR_BLIND = "COLOR_BLIND";
    public const string KEY_REDUCE_MOTION = "REDUCE_MOTION";

    /// <summary>Raised after any of the three changed.</summary>
    public static event Action? Changed;

    private static Settings Store => Settings.Current;

    /// <summary>Small key names on the portraits and skill buttons (on unless switched off).</summary>
    public static bool ShowKeyLabels
    {
        get => Store.GetInt(KEY_KEY_LABELS, 1) > 0;
        set => Set(KEY_KEY_LABELS, value);
    }

    /// <summary>Shapes and patterns beside the colours that tell the teams and the portraits' colours apart.</summary>
    public static bool ColorBlind
    {
        get => Store.GetInt(KEY_COLOR_BLIND, 0) > 0;
        set => Set(KEY_COLOR_BLIND, value);
    }

    /// <summary>Softer screen shake and flashes.</summary>
    public static bool ReduceMotion
    {
        get => Store.GetInt(KEY_REDUCE_MOTION, 0) > 0;
        set => Set(KEY_REDUCE_MOTION, value);
    }

    /// <summary>How much of a shake, pop or flash is played: all of it, or a quarter with reduced motion. Read
    /// every frame by effects, so it is kept rather than looked up (per store: each engine has its own).</summary>
    public static float MotionScale
    {
        get
        {
            var kStore = Store;
            if (!ReferenceEquals(kStore, ms_kMotionStore))
            {
                ms_fMotionScale = ReduceMotion ? REDUCED_MOTION : 1f;
                ms_kMotionStore = kStore;
            }
            return ms_fMotionScale;
        }
    }

    public const float REDUCED_MOTION = 0.25f;
    private static Settings? ms_kMotionStore;
    private static float ms_fMotionScale = 1f;

    private static void Set(string stKey, bool bOn)
    {
        Store.SetInt(stKey, bOn ? 1 : 0);
        Store.Save();
        ms_kMotionStore = null;
        Changed?.Invoke();
    }
}
