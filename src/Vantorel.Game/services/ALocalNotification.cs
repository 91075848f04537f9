using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game;

/// <summary>
/// The game's local notifications: one channel registered once, received notifications logged, and a simple
/// notification scheduled minutes and seconds ahead. The "PUSH" option switches the scheduling off.
/// </summary>
public sealed class ALocalNotification : Component
{
    public const string CHANNEL_ID = "Vantorel_id";
    public const string CHANNEL_NAME = "Vantorel";
    public const string CHANNEL_DESCRIPTION = "Vantorel multiplay game.";
    public const string SMALL_ICON = "icon_s";
    public const string LARGE_ICON = "icon_l";
    public const string TITLE_KEY = "push_box_ready_title";
    public const string TEXT_KEY = "push_box_ready_text";

    private static ALocalNotification? ms_kInstance;

    public static ALocalNotification? I => ms_kInstance;

    /// <summary>The service notifications go through; the desktop's unless set before the first component.</summary>
    public static ILocalNotificationService? ms_kService;

    private ILocalNotificationService? m_kService;
    // received notifications come on the service's threads and are logged on the game loop
    private readonly Queue<tagLocalNotification> m_kReceived = new();

    /// <summary>Notifications this component asked the service for.</summary>
    public int m_iScheduled;

    /// <summary>The notification component of the run, made on first use; it lives across scenes.</summary>
    public static ALocalNotification Ensure()
    {
        if (ms_kInstance is { IsDestroyed: false } kThis) return kThis;
        var kObject = new GameObject("Notifications");
        GameObject.DontDestroyOnLoad(kObject);
        kObject.AddComponent<APushService>();
        var kNotification = kObject.AddComponent<ALocalNotification>();
        kObject.AddComponent<ABoxReadyNotifier>();
        return kNotification;
    }

    protected override void Awake()
    {
        // a second component neither registers the channel again nor listens twice
        if (ms_kInstance != null && !ms_kInstance.IsDestroyed) return;
        ms_kInstance = this;
        m_kService = ms_kService ??= new ADesktopNotificationService();
        var kIntent = m_kService.GetLastIntent();
        if (kIntent != null) Log.Info("opened from notification " + kIntent.Id + " on " + kIntent.Channel);
        m_kService.RegisterChannel(new tagNotificationChannel(CHANNEL_ID, CHANNEL_NAME, eNotificationImportance.eHIGH, CHANNEL_DESCRIPTION));
        m_kService.NotificationReceived += OnNotificationReceived;
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance != this) return;
        ms_kInstance = null;
        if (m_kService != null) m_kService.NotificationReceived -= OnNotificationReceived;
    }

    private void OnNotificationReceived(tagLocalNotification kNotification)
    {
        lock (m_kReceived) m_kReceived.Enqueue(kNotification);
    }

    protected override void Update()
    {
        while (true)
        {
            tagLocalNotification kNotification;
            lock (m_kReceived)
            {
                if (m_kReceived.Count == 0) return;
                kNotification = m_kReceived.Dequeue();
            }
            Log.Info("Notification received : " + kNotification.Id + "\n" + "\n Notification received: " + "\n .Title: " + kNotification.Title +
                "\n .Body: " + kNotification.Text + "\n .Channel: " + kNotification.Channel);
        }
    }

    /// <summary>
    /// Schedules the notification that a box is ready, <paramref name="iMin"/> minutes and <paramref name="iSec"/>
    /// seconds from now; nothing when the player switched notifications off.
    /// </summary>
    public void SendSimpleNotification(int iMin, int iSec)
    {
        if (m_kService == null) return;
        if (!AConfig.IsPushAlramOn())
        {
            Log.Info("notifications are switched off; none scheduled");
            return;
        }
        var kNotification = new tagLocalNotification(AResManager.GetLocalText(TITLE_KEY), AResManager.GetLocalText(TEXT_KEY), SMALL_ICON,
            LARGE_ICON, CHANNEL_ID);
        m_kService.SendNotification(kNotification, DateTime.Now.AddSeconds(iMin * 60 + iSec));
        m_iScheduled++;
    }

    /// <summary>The player is back: what was waiting to call them back is no longer needed.</summary>
    public void CancelAll() => m_kService?.CancelAll();
}
