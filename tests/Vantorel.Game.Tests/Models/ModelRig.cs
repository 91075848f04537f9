/*
 * Sets up what the model tests share: a headless host, the unit table from the repository, the
 * registered models and an object pool. The constructor puts the table into AResManager, where
 * Units and the game code read it, so a rig has to exist before either is used. Dispose ends the
 * host only.
 */
using Vantorel.Core.Tables;
using Vantorel.Game.Art;
using Vantorel.Platform;
using Vantorel.Platform.Hosting;

namespace Vantorel.Game.Tests;

/// <summary>A headless engine with the game's real unit table loaded and every model registered.</summary>
public sealed class ModelRig : IDisposable
{
    public ModelRig()
    {
        Host = new HeadlessHost();
        AResManager.UseTables(GameTables.LoadFromTexts(new Dictionary<string, string> { ["unit_data"] = File.ReadAllText(UnitTablePath()) }));
        AUnitModels.RegisterAll();
        Pool = new GameObject("pool").AddComponent<AObjectPool>();
    }

    public HeadlessHost Host { get; }
    public AObjectPool Pool { get; }

    public static ACSVTableDic<string> Units => AResManager.GetTable(eTables.eUNIT)!;

    /// <summary>The repository's unit table, found by walking up from the test binaries.</summary>
    public static string UnitTablePath()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var st = Path.Combine(d.FullName, "data", "tables", "unit_data.csv");
            if (File.Exists(st)) return st;
        }
        throw new FileNotFoundException("data/tables/unit_data.csv");
    }

    /// <summary>
    /// xUnit asks for these rows before a test body has made a rig, so the table is loaded into a
    /// separate copy and AResManager is left alone.
    /// </summary>
    public static IEnumerable<object[]> TableUnits()
    {
        var k = GameTables.LoadFromTexts(new Dictionary<string, string> { ["unit_data"] = File.ReadAllText(UnitTablePath()) });
        foreach (var kRow in k.GetTable(eTables.eUNIT)!.m_pkLinesSeq) yield return [kRow.GetStr(TblUnit.s_Model)];
    }

    public void Dispose() => Host.Dispose();
}
