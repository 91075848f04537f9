using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// The pause of a stage or practice battle: the clock, the units and the board stand still (the time scale is 0,
/// as between practice missions) under a panel with resume, options and give up. Online battles do not pause:
/// the other player's clock runs on.
/// </summary>
public sealed class AUIPausePanel : Component
{
    private static AUIPausePanel? ms_kInstance;

    public static AUIPausePanel? I => ms_kInstance is { IsDestroyed: false } k ? k : null;

    /// <summary>The panel is up (and the battle stands still).</summary>
    public static bool IsShown => I is { } k && k.GameObject.ActiveSelf;

    public AUIDesktopOptions? m_kOptions;

    // the time scale the pause found, given back on resume (practice may already stand between missions)
    private float m_fHeldTimeScale = 1f;
    private bool m_bHolding;

    protected override void Awake() => ms_kInstance = this;

    protected override void OnDestroy()
    {
        // leaving the battle from the panel (give up) must not leave the next scene frozen
        if (m_bHolding && Engine.HasCurrent) Time.TimeScale = m_fHeldTimeScale;
        m_bHolding = false;
        if (ms_kInstance == this) ms_kInstance = null;
    }

    /// <summary>Stage and practice battles in play pause; online battles and a finished battle do not.</summary>
    public static bool CanPause()
    {
        var kApp = AppMain.I;
        if (kApp == null || kApp.IsBattleMode()) return false;
        return ABattleManager.I is { } kManager && !kManager.IsGameOver();
    }

    // whatever else opens and closes over the panel (the give-up box, a popup with a pause of its own) gives the
    // time back when it goes; the panel holds it still for as long as it is up
    protected override void Update()
    {
        if (m_bHolding && Time.TimeScale != 0f) Time.TimeScale = 0f;
    }

    public bool Pause()
    {
        if (IsShown || !CanPause()) return false;
        m_fHeldTimeScale = Time.TimeScale;
        m_bHolding = true;
        Time.TimeScale = 0f;
        ABattleUI.I?.CloseSkillPopup();
        AppMain.I?.ButtonSound();
        GameObject.SetActive(true);
        return true;
    }

    public void Resume()
    {
        if (!IsShown) return;
        CloseOptions();
        GameObject.SetActive(false);
        if (m_bHolding) Time.TimeScale = m_fHeldTimeScale;
        m_bHolding = false;
        AppMain.I?.ButtonSound();
    }

    public void OnClickOptions()
    {
        AppMain.I?.ButtonSound();
        m_kOptions?.SetVisible(true);
    }

    /// <summary>The give-up box opens over the panel: "no" comes back to it, "yes" leaves the battle.</summary>
    public void OnClickGiveUp() => ABattleLinks.Shell?.ShowMessageBox_RU_GIVE_UP();

    /// <summary>Closes the options over the panel; false when they were not up.</summary>
    public bool CloseOptions() => m_kOptions != null && m_kOptions.OnBackButton();

    /// <summary>The back key: the options first, then the panel itself (resuming).</summary>
    public bool OnBackButton()
    {
        if (!IsShown) return false;
        if (!CloseOptions()) Resume();
        return true;
    }
}
