using System.Numerics;
using Vantorel.Game.Art;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The viewer's controls, drawn over the battle in the sky under the players' bars: the title and the time, then
/// restart, play or pause, the speed, the seek bar and exit; the recorded finger's trail over the board; and the
/// result once the battle is over. Built once per viewer on a canvas kept across the battle scene's reloads (each
/// seek back loads it again). The battle never sees these: the viewer tests the real pointer against them itself.
/// </summary>
public sealed class AReplayControls
{
    public const int SORTING_ORDER = 900;
    public const int TRAIL_DOTS = 40;
    private const float PANEL_Y = 1036f;
    private static readonly Vector2 BL = Vector2.Zero;
    private static readonly Color Gold = Color.FromBytes(0xFF, 0xD8, 0x60);

    public required GameObject m_kRoot;
    public required Text m_kTitle;
    public required Text m_kTime;
    public required RectTransform m_kRestart;
    public required RectTransform m_kPlay;
    public required Image m_kPlayIcon;
    public required RectTransform m_kSpeed;
    public required Text m_kSpeedText;
    public required RectTransform m_kBar;
    public required Image m_kBarFill;
    public required RectTransform m_kKnob;
    public required RectTransform m_kExit;
    public required Text m_kResult;
    public required Image[] m_kTrail;

    public static AReplayControls Build(string stTitle)
    {
        var kCanvas = UiBuild.Canvas("ReplayControls", SORTING_ORDER);
        GameObject.DontDestroyOnLoad(kCanvas.GameObject);
        var kRoot = kCanvas.Transform;

        // the trail under the panel: it is drawn over the board, where the drags are
        var kTrail = new Image[TRAIL_DOTS];
        for (var i = 0; i < kTrail.Length; i++)
        {
            kTrail[i] = UiBuild.Image("Trail", kRoot, BL, Vector2.Zero, new Vector2(52, 52), ReplayArt.TRAIL, Color.FromBytes(0xFF, 0xF0, 0x90, 0));
            kTrail[i].RaycastTarget = false;
        }

        var kPanel = UiBuild.Image("Panel", kRoot, BL, new Vector2(360, PANEL_Y), new Vector2(700, 118), "ui/toast", new Color(0.06f, 0.08f, 0.16f, 0.88f));
        kPanel.RaycastTarget = false;
        var kP = kPanel.Transform;
        var kTitle = UiBuild.Label("Title", kP, new Vector2(0, 1), new Vector2(250, -22), new Vector2(470, 34), stTitle, 24, Gold, TextAnchor.MiddleLeft);
        var kTime = UiBuild.Label("Time", kP, new Vector2(1, 1), new Vector2(-110, -22), new Vector2(200, 34), "0:00 / 0:00", 24, Color.White, TextAnchor.MiddleRight);

        const float ROW = -76f;
        var kRestart = IconButton("Restart", kP, new Vector2(42, ROW), "ui/button_blue", ReplayArt.RESTART, out _);
        var kPlay = IconButton("Play", kP, new Vector2(106, ROW), "ui/button_green", ReplayArt.PAUSE, out var kPlayIcon);
        var kSpeedImage = UiBuild.Image("Speed", kP, new Vector2(0, 1), new Vector2(176, ROW), new Vector2(72, 56), "ui/button_purple");
        var kSpeedText = UiBuild.Label("Text", kSpeedImage.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(68, 50),
            string.Format(System.Globalization.CultureInfo.InvariantCulture, AResManager.GetLocalText("replay_speed"), 1), 28, Color.White);

        // the seek bar: a frame, its fill and a knob, wide enough for a finger
        var kBarFrame = UiBuild.Image("Seek", kP, new Vector2(0, 1), new Vector2(410, ROW), new Vector2(360, 24), "ui/mana_bar_frame");
        var kFill = UiBuild.Image("Fill", kBarFrame.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(350, 16), "ui/exp_fill");
        kFill.Type = ImageType.Filled;
        kFill.FillMethod = FillMethod.Horizontal;
        kFill.FillAmount = 0;
        kFill.RaycastTarget = false;
        var kKnob = UiBuild.Image("Knob", kBarFrame.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(30, 40), "ui/button_yellow");
        kKnob.RaycastTarget = false;

        var kExit = UiBuild.Image("Exit", kP, new Vector2(0, 1), new Vector2(650, ROW), new Vector2(58, 58), "ui/button_close");

        var kResult = UiBuild.Label("Result", kRoot, BL, new Vector2(360, 960), new Vector2(600, 110), string.Empty, 84, Gold);
        kResult.GameObject.SetActive(false);

        return new AReplayControls
        {
            m_kRoot = kCanvas.GameObject, m_kTitle = kTitle, m_kTime = kTime, m_kRestart = kRestart, m_kPlay = kPlay, m_kPlayIcon = kPlayIcon,
            m_kSpeed = kSpeedImage.GetComponent<RectTransform>()!, m_kSpeedText = kSpeedText, m_kBar = kBarFrame.GetComponent<RectTransform>()!,
            m_kBarFill = kFill, m_kKnob = kKnob.GetComponent<RectTransform>()!, m_kExit = kExit.GetComponent<RectTransform>()!,
            m_kResult = kResult, m_kTrail = kTrail,
        };
    }

    private static RectTransform IconButton(string stName, Transform kParent, Vector2 kAt, string stBack, string stIcon, out Image kIcon)
    {
        var kBack = UiBuild.Image(stName, kParent, new Vector2(0, 1), kAt, new Vector2(56, 56), stBack);
        kIcon = UiBuild.Image("Icon", kBack.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(36, 36), stIcon);
        kIcon.RaycastTarget = false;
        return kBack.GetComponent<RectTransform>()!;
    }

    /// <summary>Where along the seek bar a design position falls, 0 to 1.</summary>
    public float BarFraction(Vector2 kDesign)
    {
        var r = m_kBar.DesignBounds();
        return r.Width <= 0 ? 0 : Math.Clamp((kDesign.X - r.X) / r.Width, 0f, 1f);
    }

    /// <summary>The seek bar's touch area: taller than it looks.</summary>
    public bool OnBar(Vector2 kDesign)
    {
        var r = m_kBar.DesignBounds();
        return kDesign.X >= r.X - 12 && kDesign.X <= r.XMax + 12 && kDesign.Y >= r.Y - 22 && kDesign.Y <= r.YMax + 22;
    }

    public static bool Hit(RectTransform kRect, Vector2 kDesign) => kRect.DesignBounds().Contains(kDesign);

    public void Show(double fAt, double fLength, float fBar, bool bPlaying, int iSpeed)
    {
        m_kTime.Value = Clock(fAt) + " / " + Clock(fLength);
        m_kBarFill.FillAmount = fBar;
        var fWidth = m_kBar.Size.X;
        m_kKnob.AnchoredPosition = new Vector2(fBar * fWidth, 0);
        m_kPlayIcon.Sprite = AResManager.GetSprite(bPlaying ? ReplayArt.PAUSE : ReplayArt.PLAY);
        m_kSpeedText.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, AResManager.GetLocalText("replay_speed"), iSpeed);
    }

    public static string Clock(double fSeconds)
    {
        var i = (int)Math.Max(0, fSeconds);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{i / 60}:{i % 60:00}");
    }
}
