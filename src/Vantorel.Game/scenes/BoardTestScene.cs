/*
 * Lays out a bottom-anchored puzzle board with a text readout above it, and hands the board to a
 * driver that carries the start seed. The readout learns of play through three board events, for
 * mana, credited clears and finished moves, and it also reads the mana again each frame. Clears
 * and finished moves share one short rolling log, redrawn whole at each new line. The readout must
 * have its size before Init, which lays out its labels from it and only then subscribes;
 * destroying it unsubscribes.
 */
using System.Numerics;
using System.Text;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>
/// The puzzle board alone in the window, stepped from the fixed step as a battle would, playing by stage mana
/// rules, with a readout of the mana, the last move's combos and every clear as it is credited.
/// </summary>
public static class BoardTestScene
{
    public const string NAME = "BoardTestScene";
    // leaves the tray's rim a margin from the screen edges
    public const float CELL = 108f;

    /// <summary>Seed of the next build; null deals a fresh layout every time.</summary>
    public static int? ms_iSeed;

    public static void Build(Scene kScene)
    {
        var kCanvasObj = new GameObject("Canvas");
        var kCanvas = kCanvasObj.AddComponent<Canvas>();
        kCanvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;

        var kBack = new GameObject("Background", kCanvasObj.Transform);
        kBack.AddComponent<RectTransform>().Stretch();
        var kBackImg = kBack.AddComponent<Image>();
        kBackImg.Color = Color.FromBytes(0x1B, 0x1D, 0x33);
        kBackImg.RaycastTarget = false;

        // A pool that already exists is kept, so building this scene does not add a second one.
        if (AObjectPool.I == null) new GameObject("ObjectPool").AddComponent<AObjectPool>();

        float fWidth = CELL * Const.__BOARD_COL;
        // The anchor is the bottom centre, so shifting left by half the board's width centres the
        // columns; 96 units stay free below.
        var kBoard = AGemBoard.Build(kCanvasObj.Transform, new Vector2(0.5f, 0), new Vector2(-fWidth / 2, 96), CELL);
        kBoard.m_bUseManaOverride = true;
        var kDriver = kBoard.AddComponent<AGemBoardDriver>();
        kDriver.m_kBoard = kBoard;
        // Without a fixed seed the tick count is used, so layouts differ between builds; set the
        // seed to repeat one.
        kDriver.m_iStartSeed = ms_iSeed ?? Environment.TickCount;

        var kReadout = new GameObject("Readout", kCanvasObj.Transform);
        var kReadoutRt = kReadout.AddComponent<RectTransform>();
        kReadoutRt.SetAnchor(new Vector2(0.5f, 1));
        kReadoutRt.Pivot = new Vector2(0.5f, 1);
        // In a 1280-high layout the readout, hung 40 below the top, ends 70 units above the board:
        // 96 + 110 + 40 less than the full height leaves its bottom edge at the rows' height +
        // 166, against the board's top at the rows' height + 96.
        kReadoutRt.SizeDelta = new Vector2(fWidth, 1280 - 96 - CELL * Const.__BOARD_ROW - 110);
        kReadoutRt.AnchoredPosition = new Vector2(0, -40);
        // Init comes after the size is set because it reads SizeDelta to size its labels.
        kReadout.AddComponent<ABoardReadout>().Init(kBoard);
    }

    /// <summary>The play-tester's readout: a mana bar, the last move's combo count and the credited clears.</summary>
    public sealed class ABoardReadout : Component
    {
        private const int MAX_LINES = 9;
        /// <summary>
        /// Indexed by gem type together with the tags below: both arrays must keep the same order
        /// and length, and OnClear's clamp must match that length.
        /// </summary>
        private static readonly string[] ms_stColorNames = ["sky", "red", "green", "yellow", "magenta"];
        private static readonly string[] ms_stColorTags = ["#5CC8FF", "#FF5A5F", "#5CDC6E", "#FFD84A", "#E866F0"];

        private AGemBoard? m_kBoard;
        private Image? m_kManaFill;
        private Text? m_kManaText;
        private Text? m_kComboText;
        private Text? m_kClearsText;
        private readonly List<string> m_kLines = new();
        private readonly StringBuilder m_kSb = new();
        /// <summary>
        /// The combo now shown in the header; -1 means no move has finished yet.
        /// </summary>
        private int m_iLastCombo = -1;

        /// <summary>
        /// Creates the labels before subscribing, so the handlers find them, then calls the
        /// handlers by hand to fill the first display. OnMove(-1) shows the dash and logs nothing,
        /// which leaves the log empty for its hint.
        /// </summary>
        public void Init(AGemBoard kBoard)
        {
            m_kBoard = kBoard;
            var kRt = GetComponent<RectTransform>()!;
            float w = kRt.SizeDelta.X, h = kRt.SizeDelta.Y;

            m_kManaText = Label("ManaText", new Vector2(0, -10), new Vector2(w, 40), 30, TextAnchor.MiddleLeft);
            var kFrame = Sprite("ManaFrame", "ui/mana_bar_frame", new Vector2(0, -62), new Vector2(w, 48), ImageType.Sliced);
            var kFillObj = new GameObject("ManaFill", kFrame.Transform);
            var kFillRt = kFillObj.AddComponent<RectTransform>();
            kFillRt.Stretch();
            // On a stretched rect a negative size is an inset: the fill is 16 units smaller than
            // its frame each way, 32 high inside 48.
            kFillRt.SizeDelta = new Vector2(-16, -16);
            m_kManaFill = kFillObj.AddComponent<Image>();
            m_kManaFill.Sprite = AResManager.GetGameSceneSprite("ui/mana_fill");
            m_kManaFill.Type = ImageType.Filled;
            m_kManaFill.FillMethod = FillMethod.Horizontal;
            m_kManaFill.RaycastTarget = false;

            m_kComboText = Label("ComboText", new Vector2(0, -120), new Vector2(w, 56), 44, TextAnchor.MiddleLeft);
            Label("ClearsTitle", new Vector2(0, -176), new Vector2(w, 34), 24, TextAnchor.MiddleLeft).Value =
                "<color=#9AA0C8>clears as credited  (colour, gems, combo)</color>";
            m_kClearsText = Label("ClearsText", new Vector2(0, -210), new Vector2(w, h - 220), 28, TextAnchor.UpperLeft);

            kBoard.ManaChanged += OnMana;
            kBoard.GemScoreCredited += OnClear;
            kBoard.MoveFinished += OnMove;
            OnMana(kBoard.m_fCurMP, kBoard.m_fMaxMP);
            OnMove(-1);
            RefreshClears();
        }

        /// <summary>
        /// Detaches from the board so its events no longer reach a destroyed readout; the board is
        /// null if Init never ran.
        /// </summary>
        protected override void OnDestroy()
        {
            if (m_kBoard == null) return;
            m_kBoard.ManaChanged -= OnMana;
            m_kBoard.GemScoreCredited -= OnClear;
            m_kBoard.MoveFinished -= OnMove;
        }

        protected override void Update()
        {
            // the mana bar follows the board every frame; the drain is too quick for the tweened display
            if (m_kBoard != null) OnMana(m_kBoard.m_fCurMP, m_kBoard.m_fMaxMP);
        }

        /// <summary>
        /// Serves both the event and the per-frame refresh. A maximum of zero gives an empty bar
        /// instead of a division by zero; 3 of 10 fills 0.3.
        /// </summary>
        private void OnMana(float fCur, float fMax)
        {
            if (m_kManaFill != null) m_kManaFill.FillAmount = fMax > 0 ? fCur / fMax : 0;
            if (m_kManaText != null) m_kManaText.Value = string.Format(CultureInfo.InvariantCulture, "MANA  <color=#7CC8FF>{0:0.0}</color> / {1:0.0}", fCur, fMax);
        }

        /// <summary>
        /// A negative combo stands for no move. An unchanged combo leaves the header alone but is
        /// still logged: two moves of 3 in a row give one header text and two lines.
        /// </summary>
        private void OnMove(int iCombo)
        {
            if (m_kComboText == null) return;
            if (iCombo != m_iLastCombo || iCombo < 0)
                m_kComboText.Value = iCombo < 0 ? "LAST MOVE  -" : string.Format(CultureInfo.InvariantCulture, "LAST MOVE  <color=#FFD84A>{0} COMBO</color>", iCombo);
            m_iLastCombo = iCombo;
            if (iCombo >= 0) AddLine("<color=#6A7098>— move over: " + iCombo + " combo —</color>");
        }

        /// <summary>
        /// The type is clamped to the arrays' range, so a value of 7 would show as entry 4,
        /// magenta. Names are padded to eight characters.
        /// </summary>
        private void OnClear(tagClear kClear)
        {
            int t = Math.Clamp((int)kClear.m_eGemType, 0, 4);
            AddLine(string.Format(CultureInfo.InvariantCulture, "<color={0}>{1,-8}</color>  x{2}   combo {3}", ms_stColorTags[t], ms_stColorNames[t], kClear.m_iGemCount, kClear.m_iCombo));
        }

        /// <summary>
        /// Each call adds one line, so dropping one is enough to hold the limit: the tenth line
        /// pushes out the oldest.
        /// </summary>
        private void AddLine(string stLine)
        {
            m_kLines.Add(stLine);
            if (m_kLines.Count > MAX_LINES) m_kLines.RemoveAt(0);
            RefreshClears();
        }

        private void RefreshClears()
        {
            if (m_kClearsText == null) return;
            m_kSb.Clear();
            foreach (var st in m_kLines) m_kSb.Append(st).Append('\n');
            if (m_kLines.Count == 0) m_kSb.Append("<color=#6A7098>drag a gem to play</color>");
            m_kClearsText.Value = m_kSb.ToString();
        }

        /// <summary>
        /// Anchor and pivot are both top centre, so the position's Y is the label's top edge,
        /// counted downwards as a negative. The rows rely on this: the combo label starts at -120,
        /// is 56 high, and ends at -176 where the title begins.
        /// </summary>
        private Text Label(string stName, Vector2 kPos, Vector2 kSize, float fFont, TextAnchor eAlign)
        {
            var kObj = new GameObject(stName, Transform);
            var kRt = kObj.AddComponent<RectTransform>();
            kRt.SetAnchor(new Vector2(0.5f, 1));
            kRt.Pivot = new Vector2(0.5f, 1);
            kRt.SizeDelta = kSize;
            kRt.AnchoredPosition = kPos;
            var kText = kObj.AddComponent<Text>();
            kText.FontSize = fFont;
            kText.Alignment = eAlign;
            kText.RaycastTarget = false;
            kText.Font = AppMain.I?.m_kDefaultFont ?? 0;
            return kText;
        }

        private Image Sprite(string stName, string stSprite, Vector2 kPos, Vector2 kSize, ImageType eType)
        {
            var kObj = new GameObject(stName, Transform);
            var kRt = kObj.AddComponent<RectTransform>();
            kRt.SetAnchor(new Vector2(0.5f, 1));
            kRt.Pivot = new Vector2(0.5f, 1);
            kRt.SizeDelta = kSize;
            kRt.AnchoredPosition = kPos;
            var kImage = kObj.AddComponent<Image>();
            kImage.Sprite = AResManager.GetGameSceneSprite(stSprite);
            kImage.Type = eType;
            kImage.RaycastTarget = false;
            return kImage;
        }
    }
}
