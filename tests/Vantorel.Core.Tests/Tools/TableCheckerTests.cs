/*
 * Runs the table checker over good data and over deliberately damaged copies, and compares its
 * problem count and printed report. Each damaged case copies the whole fixture tree to a temporary
 * folder, makes one edit there and passes the copy's tables folder to the checker. The fixtures
 * themselves are never changed. Expected messages carry file names and line numbers, so moving
 * rows in the fixtures means updating the cases here.
 */
using Vantorel.Core.Tools;

namespace Vantorel.Core.Tests.Tools;

public class TableCheckerTests : IDisposable
{
    private readonly List<string> m_kTempDirs = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so this cleans up after that case alone.
    /// The existence check covers a copy that failed before its folder was made.
    /// </summary>
    public void Dispose()
    {
        foreach (var stDir in m_kTempDirs)
            if (Directory.Exists(stDir)) Directory.Delete(stDir, true);
    }

    private static readonly string GoodData = TestSupport.FixturePath("Good");

    private static (int Problems, string Output) Check(string stTablesDir)
    {
        var kOut = new StringWriter();
        var iProblems = TableChecker.Run(stTablesDir, kOut);
        return (iProblems, kOut.ToString());
    }

    /// <summary>A copy of the good data with one edit: replace text in a file, or drop the file when
    /// the replacement is null.</summary>
    private string BrokenCopy(string stFile, string stOld, string? stNew)
    {
        var stRoot = Path.Combine(Path.GetTempPath(), "vantorel-check-" + Guid.NewGuid().ToString("N"));
        // Recorded before copying starts, so a copy that fails halfway is still deleted.
        m_kTempDirs.Add(stRoot);
        foreach (var stPath in Directory.GetFiles(GoodData, "*", SearchOption.AllDirectories))
        {
            var stTarget = Path.Combine(stRoot, Path.GetRelativePath(GoodData, stPath));
            // Copying does not create folders, so the target's folder must exist first. The call
            // does nothing when it is already there.
            Directory.CreateDirectory(Path.GetDirectoryName(stTarget)!);
            File.Copy(stPath, stTarget);
        }
        var stEdited = Path.Combine(stRoot, stFile);
        if (stNew == null)
        {
            File.Delete(stEdited);
        }
        else
        {
            var stText = File.ReadAllText(stEdited);
            // Without this, an edit whose text has vanished from the fixture would silently change
            // nothing, and the case would fail later for an unclear reason.
            Assert.Contains(stOld, stText);
            // Every occurrence is replaced, so the old text should be specific enough to hit only
            // the intended place. WriteAllText adds no byte-order mark of its own, so the case
            // that tests for one puts it in the replacement text.
            File.WriteAllText(stEdited, stText.Replace(stOld, stNew));
        }
        return Path.Combine(stRoot, "tables");
    }

    [Fact]
    public void GoodDataHasNoProblems()
    {
        var (iProblems, stOutput) = Check(Path.Combine(GoodData, "tables"));
        Assert.True(iProblems == 0, stOutput);
        Assert.Contains("tables ok", stOutput);
    }

    public static TheoryData<string, string, string?, string> Breakages => new()
    {
        { "tables/unit_data.csv", "", null, "unit_data.csv:0: missing table file" },
        { "tables/countrycode.csv", "", null, "countrycode.csv:0: missing country list" },
        { "tables/ai_data.csv", "1,normal,ai_name", "1,normal,ai_name,x\n\"never closed", "ai_data.csv:3: quoted cell never closed" },
        { "tables/ai_data.csv", "2,normal,ai_name,1,2,1,2,100,10,20,1,2,knight", "2,normal,ai_name,1,2,1,2,100,10,20,1,2,paladin", "ai_data.csv:3: s_Unit1: unknown unit 'paladin'" },
        { "tables/stage_data.csv", "1,1,map1,dragon", "1,1,map1,Dragon", "stage_data.csv:2: s_RewardUnit: unknown unit 'Dragon' (unit keys are lower case)" },
        { "tables/stage_data.csv", "knight,archer,wolf,goblin_raider,bone_mage,,,", "knight,knight,wolf,ghost,bone_mage,,,", "stage_data.csv:2: only 3 valid distinct units" },
        { "tables/stage_data.csv", "1.0,1,1000", "1.0,9,1000", "stage_data.csv:2: i_AILine: 9 names no ai_data row" },
        { "tables/battle_mode.csv", "box_win", "box_lost", "battle_mode.csv:2: s_WinBox: unknown box 'box_lost'" },
        { "tables/unit_data.csv", "unit_archer,unit_archer", "unit_nameless,unit_archer", "unit_data.csv:3: s_Name: text id 'unit_nameless' is missing from string_data" },
        { "tables/unit_data.csv", ",elf,", ",elves,", "unit_data.csv:3: s_Tribe: unknown tribe 'elves'" },
        { "tables/unit_data.csv", "3,goblin_raider", "3,knight", "unit_data.csv:4: duplicate key 'knight' (first at line 2)" },
        { "tables/unit_data.csv", "i_HP,f_ATK", "s_HP,f_ATK", "unit_data.csv:1: column 10 's_HP' declares STRING, TblUnit.i_HP is INTEGER" },
        { "tables/unit_data.csv", "s_Num,s_Key", "\uFEFFs_Num,s_Key", "unit_data.csv:1: byte-order mark before the header" },
        { "tables/unit_data.csv", ",0,0,1000,50,", ",0,0,lots,50,", "unit_data.csv:2: i_HP: 'lots' is not a valid INTEGER" },
        { "tables/string_data.csv", "skill_heal_desc,", "skill_heal_about,", "skill_data.csv:4: skill description: text id 'skill_heal_desc'" },
        { "tables/achieve_data.csv", ",ach_win,10", ",ach_won,10", "achieve_data.csv:3: s_OpenCondition: unknown achievement 'ach_won'" },
        { "tables/score_data.csv", "combo,", "kombo,", "score_data.csv:1: no row 'combo'" },
        { "tables/levelup_data.csv", "\n7,", "\n77,", "levelup_data.csv:1: no row for level 7" },
        { "starter.json", "{\"unit\": \"wolf\"", "{\"unit\": \"wolfy\"", "starter.json:14: card: unknown unit 'wolfy'" },
        { "starter.json", "[\"knight\", \"archer\", \"\", \"\", \"\"]", "[\"knight\", \"dragon\", \"\", \"\"]", "deck 1: unit 'dragon' is not among the cards" },
        { "starter.json", "[\"knight\", \"archer\", \"\", \"\", \"\"]", "[\"knight\", \"dragon\", \"\", \"\"]", "deck 1 has 4 slots, a deck has 5" },
        { "tables/practice_data.csv", "mission_kill", "mission_gone", "practice_data.csv:2: mission text: text id 'mission_gone_desc'" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void ReportsEachBreakageWithItsLine(string stFile, string stOld, string? stNew, string stExpected)
    {
        var (iProblems, stOutput) = Check(BrokenCopy(stFile, stOld, stNew));
        // The exact count is left open because one edit can cause several problems: the shortened
        // deck is reported both for its unit and for its four slots. The summary line must still
        // agree with the returned number.
        Assert.True(iProblems > 0, stOutput);
        Assert.True(stOutput.Contains(stExpected), $"expected '{stExpected}' in:\n{stOutput}");
        Assert.Contains($"{iProblems} problem(s)", stOutput);
    }

    [Fact]
    public void TableWithoutTypeRowIsReportedAndTheRestStillChecked()
    {
        // Old and new text are equal, so this is an unchanged copy; the whole file is overwritten
        // next.
        var stDir = BrokenCopy("tables/reward_data.csv", "s_Num", "s_Num");
        File.WriteAllText(Path.Combine(stDir, "reward_data.csv"), ",s_Key\n1,,x\n");
        var (iProblems, stOutput) = Check(stDir);
        Assert.Contains("reward_data.csv:1: record skipped: not a type row", stOutput);
        Assert.Contains("reward_data.csv:2: record skipped: not a type row", stOutput);
        Assert.Contains("reward_data.csv:1: no type row: reward_data.csv  file error", stOutput);
        // Both records have an empty second cell and are skipped, giving two problems, and the
        // missing type row is the third. Exactly 3 means the other tables added none because of
        // it.
        Assert.True(iProblems == 3, stOutput);
    }
}
