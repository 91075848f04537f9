using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Input;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// A house ad on screen: a full-screen showcase of one of our units on one of our stages, a countdown, and a close
/// button that lights up when the countdown ends. Watching to the end earns the reward; the back key closes it
/// early, without one. It runs on real time, over any scene and across scene changes.
/// </summary>
public sealed class AHouseAdPlayer : Component
{
    public const float SHOW_SEC = 15f;
    public const int SORTING_ORDER = 1000;

    private static AHouseAdPlayer? ms_kShowing;

    /// <summary>The house ad on screen, if any.</summary>
    public static AHouseAdPlayer? Showing => ms_kShowing is { IsDestroyed: false } ? ms_kShowing : null;

    public float m_fElapsed;
    public bool m_bEarned;
    public string m_stUnitKey = string.Empty;

    internal AHouseAdView? m_kView;
    private AHouseAd? m_kAd;
    private bool m_bClosed;

    /// <summary>Puts <paramref name="kAd"/> on screen; null when there is no engine to show it in.</summary>
    internal static AHouseAdPlayer? Play(AHouseAd kAd)
    {
        if (!Engine.HasCurrent) return null;
        Showing?.Close();
        var stUnit = PickUnit();
        var stMap = "map_" + ABattleRandom.Range(1, 6);
        var kView = AHouseAdView.Build(stUnit, stMap);
        GameObject.DontDestroyOnLoad(kView.Root);
        var kPlayer = kView.Root.AddComponent<AHouseAdPlayer>();
        kPlayer.m_kAd = kAd;
        kPlayer.m_kView = kView;
        kPlayer.m_stUnitKey = stUnit;
        kView.Close.OnClick.AddListener(kPlayer.OnClickClose);
        kPlayer.Refresh();
        ms_kShowing = kPlayer;
        return kPlayer;
    }

    // The showcase is one of the stronger units: what a player would want to be shown.
    private static string PickUnit()
    {
        var kKeys = new List<string>();
        var n = AResManager.GetTableRowCount(eTables.eUNIT);
        for (var i = 0; i < n; i++)
        {
            var kRow = AResManager.GetTableValues(eTables.eUNIT, i);
            if (kRow != null && kRow.GetInt(TblUnit.i_Tier) >= 2) kKeys.Add(kRow.GetStr(TblUnit.s_Key));
        }
        return kKeys.Count > 0 ? kKeys[ABattleRandom.Range(0, kKeys.Count)] : "knight";
    }

    public float RemainSec => MathF.Max(0, SHOW_SEC - m_fElapsed);

    public bool CanClose => m_bEarned;

    protected override void Update()
    {
        if (m_bClosed) return;
        m_fElapsed += Time.UnscaledDeltaTime;
        if (!m_bEarned && m_fElapsed >= SHOW_SEC)
        {
            m_bEarned = true;
            m_kAd?.ReportEarned();
        }
        Refresh();
        var kInput = Engine.Current.GetService<InputSystem>();
        if (kInput != null && kInput.BackPressed) Close();
    }

    private void Refresh()
    {
        var kView = m_kView;
        if (kView == null) return;
        kView.Countdown.Value = ((int)MathF.Ceiling(RemainSec)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        kView.CountdownPlate.SetActive(!m_bEarned);
        kView.Progress.FillAmount = Math.Clamp(m_fElapsed / SHOW_SEC, 0, 1);
        kView.Close.Interactable = m_bEarned;
        kView.CloseImage.Material = m_bEarned ? null : AResManager.GetUIGrayScaleMaterial();
        kView.Caption.Value = AResManager.GetLocalText(m_bEarned ? "house_ad_reward_ready" : "house_ad_reward_wait");
        // the hero breathes and the stage drifts slowly behind it
        var fBeat = 1f + 0.04f * MathF.Sin(m_fElapsed * 3.2f);
        kView.Hero.Transform.LocalScale = new Vector3(fBeat, fBeat, 1);
        var kStage = kView.Stage.RectTransform;
        kStage.AnchoredPosition = new Vector2(-40f + Math.Min(1f, m_fElapsed / SHOW_SEC) * 80f, kStage.AnchoredPosition.Y);
    }

    public void OnClickClose()
    {
        if (m_bEarned) Close();
    }

    /// <summary>Ends the ad: watched to the end it has already earned its reward; before that it earns none.</summary>
    public void Close()
    {
        if (m_bClosed) return;
        m_bClosed = true;
        m_kAd?.ReportClosed();
        if (ms_kShowing == this) ms_kShowing = null;
        if (!GameObject.IsDestroyed) GameObject.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // torn down with its engine: the ad still ends, so its slot is freed
        if (!m_bClosed)
        {
            m_bClosed = true;
            m_kAd?.ReportClosed();
        }
        if (ms_kShowing == this) ms_kShowing = null;
    }
}
