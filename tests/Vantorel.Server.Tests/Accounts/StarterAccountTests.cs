/*
 * Checks how a starter account definition is parsed, refused and found on disk. The refused cases
 * are mostly made by changing one piece of the valid test definition, so the error can be put down
 * to that change. The last test points the data folder's environment variable at a temporary
 * folder and then at a missing one, and puts the earlier value back when it ends.
 */
using Vantorel.Core.Accounts;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Accounts;

public class StarterAccountTests
{
    [Fact]
    public void ReadsTheDefinition()
    {
        var starter = StarterAccount.Parse(TestData.StarterJson);
        Assert.Equal(("Player", 1500, 0, 50, 1, 1, 1), (starter.NicknamePrefix, starter.Coins, starter.Rubies, starter.BonusRubies, starter.Grade, starter.Stage, starter.Difficulty));
        Assert.Equal(new StarterCard("bones", 0, 2), starter.Cards[5]);
        Assert.Equal(["knight", "archer", "gnome_a", "goblin_a", "wolf"], starter.Decks[0]);
        // An empty deck still has five places, each an empty name.
        Assert.Equal(["", "", "", "", ""], starter.Decks[1]);
        Assert.Equal(["", "", "", "", ""], starter.Decks[2]); // written as []
    }

    /// <summary>
    /// Each row pairs a bad definition with a piece of text its error must contain. The limits show
    /// in the values: grade 0, difficulty 6 and level 21 are each refused, as are a card listed
    /// twice, a deck naming an unlisted unit and a deck of the wrong length.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "{", "not a valid starter account" },
        { "[]", "not a valid starter account" },
        { """{"coins":1,"cards":[{"unit":"a","level":1}],"decks":[[],[],[]],"skillLevels":[],"grade":1,"stage":1,"difficulty":1}""", "nicknamePrefix" },
        { Replace("\"coins\":1500", "\"coins\":-1"), "negative" },
        { Replace("\"grade\":1", "\"grade\":0"), "grade" },
        { Replace("\"difficulty\":1", "\"difficulty\":6"), "difficulty" },
        { Replace("\"unit\":\"archer\",\"count\":2,\"level\":1", "\"unit\":\"archer\",\"count\":2,\"level\":21"), "level 21" },
        { Replace("\"unit\":\"archer\"", "\"unit\":\"knight\""), "listed twice" },
        { Replace("[\"knight\",\"archer\",\"gnome_a\",\"goblin_a\",\"wolf\"]", "[\"knight\",\"archer\",\"dragon\",\"goblin_a\",\"wolf\"]"), "'dragon'" },
        { Replace("[\"knight\",\"archer\",\"gnome_a\",\"goblin_a\",\"wolf\"]", "[\"knight\",\"knight\",\"gnome_a\",\"goblin_a\",\"wolf\"]"), "twice" },
        { Replace("[\"knight\",\"archer\",\"gnome_a\",\"goblin_a\",\"wolf\"]", "[\"knight\"]"), "deck 0" },
        { Replace(",[]]}", "]}"), "exactly 3" },
        { Replace("\"skillLevels\":[1,1,0,0,0,0,0,0],", ""), "skillLevels" },
    };

    private static string Replace(string from, string to)
    {
        // Line breaks and runs of nine spaces are removed, so the search texts above can be
        // written on one line.
        string compact = TestData.StarterJson.Replace("\r", "").Replace("\n", "").Replace("         ", "").Replace("                  ", "");
        // If the test definition changes and the text no longer occurs, the replacement would do
        // nothing and leave a valid file. This check reports that instead.
        Assert.Contains(from, compact);
        return compact.Replace(from, to);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsAClearError(string json, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => StarterAccount.Parse(json, "starter.json"));
        // The name given to Parse has to lead the message, so the reader learns which file is bad.
        Assert.StartsWith("starter.json", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void LoadsFromTheDataFolderNamedByTheEnvironment()
    {
        using var data = new TestData();
        // The variable belongs to the whole process, so its value is kept for the finally block.
        // If it was unset, restoring null removes it again.
        string? saved = Environment.GetEnvironmentVariable(DataDirectory.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, data.Root);
            Assert.Equal(Path.GetFullPath(data.Root), DataDirectory.Locate());
            Assert.Equal(1500, StarterAccount.LoadDefault().Coins);

            Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, Path.Combine(data.Root, "missing"));
            // A folder that is named but missing is an error; Locate does not quietly fall back to
            // another place.
            Assert.Throws<DirectoryNotFoundException>(DataDirectory.Locate);
            var missing = Assert.Throws<InvalidDataException>(() => StarterAccount.Load(Path.Combine(data.Root, "nope.json")));
            Assert.Contains("nope.json", missing.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, saved);
        }
    }
}
