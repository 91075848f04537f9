/*
 * Shows the count-down and the "Go!" after it by asking the battle manager for its state in every
 * Update, so nothing has to start it. Update picks one of three phases: counting, the short "Go!",
 * or hidden. Show sets visibility and texts, and Pop sets the size of the number and its shadow.
 * Counting frames keep the "Go!" timer full, so "Go!" appears only after a count-down has been
 * seen here.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The count-down over the field before a stage battle's clock runs: "Get ready!" with 3, 2, 1 popping in, then
/// "Go!" for a moment once play starts. The board is already dealt and shows its ready label meanwhile.
/// </summary>
public sealed class ABattleCountdown : Component
{
    /// <summary>Seconds from the board's deal to the clock's start.</summary>
    public const float SECONDS = 3f;
    public const float GO_SECONDS = 0.8f;
    public const string TEXT_READY = "battle_ready";
    public const string TEXT_GO = "battle_go";

    public Text? m_kTxtNumber;
    public Text? m_kTxtCaption;
    public Text? m_kTxtShadow;
    public GameObject? m_kObjBack;

    private float m_fGoLeft;
    /// <summary>
    /// No number equals this start value, so the first visible Show writes the texts even when it
    /// is for 0.
    /// </summary>
    private int m_iShown = int.MinValue;

    public static ABattleCountdown Build(Transform kParent, Vector2 kCentre)
    {
        var kRt = UiBuild.Rect("Countdown", kParent, new Vector2(0.5f, 0.5f), kCentre, new Vector2(360, 260));
        var kBack = UiBuild.Image("Back", kRt.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 78), new Vector2(300, 60), "ui/toast",
            new Color(0.08f, 0.1f, 0.18f, 0.8f));
        kBack.RaycastTarget = false;
        var kCaption = UiBuild.Label("Caption", kRt.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 78), new Vector2(300, 60), "", 34,
            Color.FromBytes(0xFF, 0xF2, 0xC0));
        // Made before the number so that it lies behind it, offset by 5 to the right and 5 down.
        var kShadow = UiBuild.Label("Shadow", kRt.Transform, new Vector2(0.5f, 0.5f), new Vector2(5, -35), new Vector2(300, 160), "", 130,
            new Color(0.15f, 0.05f, 0, 0.75f));
        var kNumber = UiBuild.Label("Number", kRt.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(300, 160), "", 130,
            Color.FromBytes(0xFF, 0xE0, 0x50));
        var kView = kRt.GameObject.AddComponent<ABattleCountdown>();
        kView.m_kTxtNumber = kNumber;
        kView.m_kTxtCaption = kCaption;
        kView.m_kTxtShadow = kShadow;
        kView.m_kObjBack = kBack.GameObject;
        return kView;
    }

    protected override void Start() => Show(false, 0);

    protected override void Update()
    {
        var kManager = ABattleManager.I;
        if (kManager == null)
        {
            Show(false, 0);
            return;
        }
        if (kManager.IsCountingDown)
        {
            var fLeft = kManager.CountdownLeft;
            // Rounds up, so 2.4 seconds left shows 3. The small subtraction stops a float just
            // over 2, such as 2.00005, from showing 3 again, and Max holds the last number at 1
            // when no time is left.
            var n = Math.Max(1, (int)MathF.Ceiling(fLeft - 1e-4f));
            Show(true, n);
            // each number pops in large and settles within its second
            var f = 1f - (n - fLeft);
            // f falls from 1 to 0 within each number's second, and the cube makes most of the
            // shrinking happen early. The scale is 1.45 at 3.0 seconds left and about 1.03 at 2.4.
            Pop(1f + 0.45f * f * f * f);
            m_fGoLeft = GO_SECONDS;
            return;
        }
        // A finished game cuts "Go!" short, and the timer is then cleared below so that it cannot
        // resume.
        if (m_fGoLeft > 0 && kManager.m_iGameOver == 0)
        {
            m_fGoLeft -= Time.DeltaTime;
            Show(true, 0);
            // Shrinks evenly from 1.25 towards 1: with 0.4 seconds left the scale is 1.125.
            Pop(1f + 0.25f * (m_fGoLeft / GO_SECONDS));
            return;
        }
        m_fGoLeft = 0;
        Show(false, 0);
    }

    private void Pop(float fScale)
    {
        var k = new Vector3(fScale, fScale, 1);
        if (m_kTxtNumber != null) m_kTxtNumber.Transform.LocalScale = k;
        if (m_kTxtShadow != null) m_kTxtShadow.Transform.LocalScale = k;
    }

    // 1..3 the number under "Get ready!", 0 the word "Go!" alone; texts change only when the number does
    private void Show(bool bShow, int n)
    {
        m_kObjBack?.SetActive(bShow && n > 0);
        m_kTxtCaption?.GameObject.SetActive(bShow && n > 0);
        m_kTxtNumber?.GameObject.SetActive(bShow);
        m_kTxtShadow?.GameObject.SetActive(bShow);
        // Hiding leaves m_iShown as it was, since the labels keep their texts and are still right
        // if the same number returns.
        if (!bShow || n == m_iShown) return;
        m_iShown = n;
        // Numbers above 9 show as "9", because the index is held to the end of the table.
        var stNumber = n > 0 ? ms_stNumbers[Math.Min(n, ms_stNumbers.Length - 1)] : AResManager.GetLocalText(TEXT_GO);
        if (m_kTxtNumber != null) m_kTxtNumber.Value = stNumber;
        if (m_kTxtShadow != null) m_kTxtShadow.Value = stNumber;
        if (m_kTxtCaption != null) m_kTxtCaption.Value = AResManager.GetLocalText(TEXT_READY);
    }

    /// <summary>
    /// Each entry stands at the index of its own value, so n picks its text without building a new
    /// string.
    /// </summary>
    private static readonly string[] ms_stNumbers = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
}
