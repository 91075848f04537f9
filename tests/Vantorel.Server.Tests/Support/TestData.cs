/*
 * Builds a uniquely named folder under the system's temp path, holding tables, a server data
 * folder and the starter account, and deletes it on Dispose. The constructor fills it either with
 * small fixed content or with copies of the game's own files, so tests can change them without
 * touching the source. The starter account exists twice, as a file and as the parsed Starter, and
 * both must be kept in step.
 */
using Vantorel.Core.Accounts;

namespace Vantorel.Server.Tests.Support;

/// <summary>A throw-away data folder: tables/ with two small tables and starter.json.</summary>
public sealed class TestData : IDisposable
{
    /// <summary>
    /// Includes edge cases on purpose of content: a card with count 0 but level 2, a deck of five
    /// empty names, and a deck with no slots.
    /// </summary>
    public const string StarterJson =
        """
        {"nicknamePrefix":"Player","coins":1500,"rubies":0,"bonusRubies":50,"grade":1,"exp":0,"stage":1,"difficulty":1,
         "skillLevels":[1,1,0,0,0,0,0,0],
         "cards":[{"unit":"knight","count":3,"level":1},{"unit":"archer","count":2,"level":1},{"unit":"gnome_a","count":1,"level":1},
                  {"unit":"goblin_a","count":1,"level":1},{"unit":"wolf","count":1,"level":1},{"unit":"bones","count":0,"level":2}],
         "decks":[["knight","archer","gnome_a","goblin_a","wolf"],["","","","",""],[]]}
        """;

    public TestData() : this(gameData: false) { }

    /// <summary>With <paramref name="gameData"/>, the game's own tables and starter account instead of the small ones.</summary>
    public TestData(bool gameData)
    {
        // Set first, because TablesDir and ServerDir are computed from it.
        Root = Path.Combine(Path.GetTempPath(), "vantorel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TablesDir);
        Directory.CreateDirectory(ServerDir);
        if (gameData)
        {
            string source = DataDirectory.Locate();
            foreach (string file in Directory.GetFiles(Path.Combine(source, "tables"), "*.csv"))
                File.Copy(file, Path.Combine(TablesDir, Path.GetFileName(file)));
            File.Copy(Path.Combine(source, StarterAccount.FileName), Path.Combine(Root, StarterAccount.FileName));
            Starter = StarterAccount.Load(Path.Combine(Root, StarterAccount.FileName));
            return;
        }
        File.WriteAllText(Path.Combine(TablesDir, "unit_data.csv"), "s_Key,i_HP\nknight,100\narcher,60\n");
        File.WriteAllText(Path.Combine(TablesDir, "string_data.csv"), "s_Key,s_Kor,s_Eng,s_Jpn\nhello,안녕,Hello,こんにちは\n");
        File.WriteAllText(Path.Combine(Root, StarterAccount.FileName), StarterJson);
        Starter = StarterAccount.Parse(StarterJson);
    }

    public string Root { get; }
    public string TablesDir => Path.Combine(Root, "tables");
    public string ServerDir => Path.Combine(Root, "server");
    public StarterAccount Starter { get; private set; }

    /// <summary>Changes fields of starter.json, and <see cref="Starter"/> with it, for servers started from now on.</summary>
    public void SetStarterValues(params (string Field, long Value)[] values)
    {
        string path = Path.Combine(Root, StarterAccount.FileName);
        var starter = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        // Assigning replaces a field or adds a missing one: ("coins", 0) turns the 1500 into 0 and
        // leaves the rest as it was.
        foreach (var (field, value) in values)
            starter[field] = value;
        File.WriteAllText(path, starter.ToJsonString());
        // Loads a new object instead of changing the old one, so a server that was handed the
        // earlier Starter keeps its values.
        Starter = StarterAccount.Load(path);
    }

    public void Dispose()
    {
        // A file still held open or protected leaves the folder behind rather than failing the
        // test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
