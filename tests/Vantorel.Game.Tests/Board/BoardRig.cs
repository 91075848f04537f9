using System.Numerics;
using System.Text;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Input;
using Vantorel.Platform.UI;

namespace Vantorel.Game.Tests.Board;

/// <summary>
/// A board alone on a headless host with drawing and input attached: one frame is one 0.02-second fixed step,
/// in which the board's driver steps it as the battle manager would. Layouts are written as five rows of six
/// letters: S sky, R red, G green, Y yellow, M magenta, '.' a hole.
/// </summary>
internal sealed class BoardRig : IDisposable
{
    public const float STEP = 0.02f;
    public const float CELL = 120f;
    public const string LETTERS = "SRGYM";

    /// <summary>No row or column holds three alike, and red never appears: shapes are drawn over it in red.</summary>
    public const string FILLER =
        "SGYMSG" +
        "YMSGYM" +
        "SGYMSG" +
        "YMSGYM" +
        "SGYMSG";

    private readonly GameTestHost m_kTestHost;
    public readonly List<(float fTime, tagClear kClear)> m_kCredits = new();
    public readonly List<int> m_kMoves = new();

    public BoardRig(int iSeed = 7, bool? bUseMana = true, bool bStartApp = false)
    {
        m_kTestHost = new GameTestHost(bLoadTables: false);
        Host.FrameDelta = STEP;
        ABattleLinks.Clear();
        if (bStartApp) App = AppMain.Create();
        Renderer.Install(Engine, new NullGraphicsDevice(720, 1280));
        Input = Engine.Require<InputSystem>();
        var kCanvas = new GameObject("Canvas").AddComponent<Canvas>();
        new GameObject("ObjectPool").AddComponent<AObjectPool>();
        Board = AGemBoard.Build(kCanvas.Transform, new Vector2(0.5f, 0), new Vector2(-360, 100), CELL);
        Board.m_bUseManaOverride = bUseMana;
        var kDriver = Board.AddComponent<AGemBoardDriver>();
        kDriver.m_iStartSeed = iSeed;
        Board.GemScoreCredited += c => m_kCredits.Add((Time.Now, c));
        Board.MoveFinished += m_kMoves.Add;
        Host.Step();
    }

    public Vantorel.Platform.Hosting.HeadlessHost Host => m_kTestHost.Host;
    public Engine Engine => Host.Engine;
    public InputSystem Input { get; }
    public AGemBoard Board { get; }
    public AppMain? App { get; }

    public void Dispose()
    {
        ABattleLinks.Clear();
        m_kTestHost.Dispose();
    }

    // ---- time -------------------------------------------------------------------------

    public void Steps(int n) => Host.RunFrames(n);

    public void Seconds(float f) => Host.RunFrames((int)MathF.Round(f / STEP));

    /// <summary>Steps until the board is idle again; answers the seconds it took.</summary>
    public float Settle(float fMaxSeconds = 30)
    {
        int n = 0;
        while (!Board.IsIdle && n * STEP < fMaxSeconds)
        {
            Host.Step();
            n++;
        }
        Assert.True(Board.IsIdle, "the move did not settle");
        return n * STEP;
    }

    // ---- pointer ----------------------------------------------------------------------

    public Vector2 Cell(int x, int y) => Board.GetGemDesignPosition(x, y);

    public void Press(Vector2 kDesign)
    {
        Input.InjectPointerDesign(0, kDesign, true);
        Host.Step();
    }

    public void MoveTo(Vector2 kDesign)
    {
        Input.InjectPointerDesign(0, kDesign, true);
        Host.Step();
    }

    public void Release(Vector2 kDesign)
    {
        Input.InjectPointerDesign(0, kDesign, false);
        Host.Step();
    }

    /// <summary>A whole drag along cell centres, one step per cell, released on the last.</summary>
    public void Drag(params (int x, int y)[] kPath)
    {
        Press(Cell(kPath[0].x, kPath[0].y));
        for (int i = 1; i < kPath.Length; i++) MoveTo(Cell(kPath[i].x, kPath[i].y));
        Release(Cell(kPath[^1].x, kPath[^1].y));
    }

    // ---- layouts ----------------------------------------------------------------------

    public void SetLayout(string stLayout)
    {
        Assert.Equal(Const.__BOARD_SLOTS, stLayout.Length);
        for (int i = 0; i < Const.__BOARD_SLOTS; i++)
        {
            int t = LETTERS.IndexOf(stLayout[i]);
            Assert.True(t >= 0, "layout letter " + stLayout[i]);
            Board.m_kGems[i]!.setType((eGemTypes)t);
        }
    }

    /// <summary>The filler with the cells given painted red.</summary>
    public static string Red(params (int x, int y)[] kCells)
    {
        var kChars = FILLER.ToCharArray();
        foreach (var (x, y) in kCells) kChars[x + 6 * y] = 'R';
        return new string(kChars);
    }

    public string Layout()
    {
        var kSb = new StringBuilder(Const.__BOARD_SLOTS);
        foreach (var kGem in Board.m_kGems) kSb.Append(kGem == null ? '.' : LETTERS[(int)kGem.m_eType]);
        return kSb.ToString();
    }

    public string Column(int x)
    {
        var s = Layout();
        var kSb = new StringBuilder();
        for (int y = 0; y < Const.__BOARD_ROW; y++) kSb.Append(s[x + 6 * y]);
        return kSb.ToString();
    }

    /// <summary>True when no row or column holds three alike in a line.</summary>
    public static bool HasNoLine(string stLayout)
    {
        for (int y = 0; y < 5; y++)
        for (int x = 0; x < 6; x++)
        {
            char c = stLayout[x + 6 * y];
            if (x <= 3 && stLayout[x + 1 + 6 * y] == c && stLayout[x + 2 + 6 * y] == c) return false;
            if (y <= 2 && stLayout[x + 6 * (y + 1)] == c && stLayout[x + 6 * (y + 2)] == c) return false;
        }
        return true;
    }
}

/// <summary>A battle screen that answers the clock and castle rates the comeback assist reads.</summary>
internal sealed class StubBattleScreen : IBattleScreen, IGemBoardManaView
{
    public float m_fTime = 180;
    public float m_fMyHP = 100, m_fEnemyHP = 100;
    public float m_fShownMana = -1;
    public bool m_bDragGauge;

    public void Reset(int iSecond, int iMaxHP1, int iMaxHP2) { }
    public void Proc(float fElapsedTime) { }
    public void SetHP(int iTeamNum, float fCur, float fMax) { }
    public float GetHPRate(int iTeamNum) => iTeamNum == 0 ? m_fMyHP : m_fEnemyHP;
    public float GetRemainPlaySec() => m_fTime;
    public void SetSkillPoint(float fCur, float fMax) { }
    public void ShowComboEffect(int iComboNum, float fAddValue, Color kColor) { }
    public bool IsSkillPopupActive() => false;
    public void CloseSkillPopup() { }
    public bool OnBackButton() => false;
    public bool HasOpenMessageBox() => false;
    public bool IsBoxOpenShowing() => false;
    public void SkipBoxOpen() { }
    public Transform? GetLabelRoot() => null;
    public void SetManaPoint(float fCur, float fMax, bool bTweening) => m_fShownMana = fCur;
    public void ShowDragGauge(bool bShow) => m_bDragGauge = bShow;
}

/// <summary>An unseeded source that answers set numbers, so the assist's draws can be chosen.</summary>
internal sealed class FixedRandom : Random
{
    private readonly Queue<int> m_kValues;
    private readonly Random m_kRest = new(1);

    public FixedRandom(params int[] iValues) => m_kValues = new Queue<int>(iValues);

    public override int Next(int minValue, int maxValue) =>
        m_kValues.Count > 0 ? m_kValues.Dequeue() : m_kRest.Next(minValue, maxValue);
}
