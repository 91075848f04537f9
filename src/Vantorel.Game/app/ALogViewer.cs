/*
 * Builds its own overlay canvas in Awake and listens to Log.MessageReceived only while enabled.
 * OnLog turns each message into one short entry in a bounded queue and sets a dirty flag;
 * LateUpdate joins the queue into a single string for the Text. Queue and flag are shared by both
 * and touched only under m_kLock.
 */
using System.Numerics;
using System.Text;
using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>The development server's in-game log: the latest log lines over the screen's top. Lines can arrive
/// from the socket thread, so they are queued under a lock and shown on the main loop.</summary>
public sealed class ALogViewer : Component
{
    public const int MAX_LINES = 14;
    private const int MAX_LINE_CHARS = 160;

    private readonly object m_kLock = new();
    private readonly Queue<string> m_kLines = new();
    private bool m_bDirty;
    private Text? m_kText;

    /// <summary>
    /// A copy taken under the lock, so a caller can enumerate it while OnLog keeps adding.
    /// </summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (m_kLock) return m_kLines.ToArray(); }
    }

    public string ShownText => m_kText?.Value ?? string.Empty;

    protected override void Awake()
    {
        var kCanvas = GameObject.AddComponent<Canvas>();
        kCanvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        kCanvas.SortingOrder = short.MaxValue;
        kCanvas.RectTransform.Stretch();

        var kPanel = new GameObject("Lines", Transform);
        var kRect = kPanel.AddComponent<RectTransform>();
        kRect.AnchorMin = new Vector2(0f, 0.62f);
        kRect.AnchorMax = new Vector2(1f, 1f);
        kRect.SizeDelta = new Vector2(-16f, -16f);
        var kBack = kPanel.AddComponent<Image>();
        kBack.Color = new Color(0f, 0f, 0f, 0.55f);
        // Neither the panel nor its text takes raycasts, so clicks reach the UI underneath.
        kBack.RaycastTarget = false;

        var kTextObject = new GameObject("Text", kPanel.Transform);
        kTextObject.AddComponent<RectTransform>().Stretch();
        m_kText = kTextObject.AddComponent<Text>();
        m_kText.FontSize = 18;
        m_kText.Wrap = true;
        m_kText.RichText = false;
        m_kText.Alignment = TextAnchor.UpperLeft;
        m_kText.RaycastTarget = false;
    }

    protected override void OnEnable() => Log.MessageReceived += OnLog;

    protected override void OnDisable() => Log.MessageReceived -= OnLog;

    private void OnLog(string stText, string stStack, LogType eType)
    {
        // The prefix counts towards the cut: "[Error] " takes 8 of the 160 characters and leaves
        // 152 for the message.
        var stLine = eType == LogType.Log ? stText : "[" + eType + "] " + stText;
        if (stLine.Length > MAX_LINE_CHARS) stLine = stLine[..MAX_LINE_CHARS];
        lock (m_kLock)
        {
            m_kLines.Enqueue(stLine.Replace('\n', ' '));
            while (m_kLines.Count > MAX_LINES) m_kLines.Dequeue();
            m_bDirty = true;
        }
    }

    protected override void LateUpdate()
    {
        string stShown;
        lock (m_kLock)
        {
            // However many lines arrived since the last frame, the string is built once, and not
            // at all when none did.
            if (!m_bDirty) return;
            m_bDirty = false;
            stShown = new StringBuilder().AppendJoin('\n', m_kLines).ToString();
        }
        // Set outside the lock, so a logging thread does not wait for the text update.
        if (m_kText != null) m_kText.Value = stShown;
    }
}
