using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game.Tests;

/// <summary>A headless lobby-like screen on the game's real tables: the root object, the pool, a screen canvas
/// for message boxes, and an account with a few cards, coins and rubies.</summary>
public sealed class CardsFixture : IDisposable
{
    private readonly GameTestHost m_kHost = new();

    public CardsFixture()
    {
        AResManager.UseTables(GameTables.LoadDefault());
        Renderer.Install(m_kHost.Host.Engine, new NullGraphicsDevice(720, 1280));
        App = AppMain.Create();
        new GameObject("ObjectPool").AddComponent<AObjectPool>();
        Screen = UiBuild.Canvas("Screen", 10);
        AMessageRoot.Add(Screen.GameObject, AMessageRoot.eKind.eLOBBY);
        User = AUserData.CreateInstance();
        User.UserGrade = 1;
        User.SetGameMoney(1000, false);
        User.SetGameCash(0, 100, false);
        m_kHost.Host.Step();
    }

    public AppMain App { get; }
    public Canvas Screen { get; }
    public AUserData User { get; }
    public Vantorel.Platform.Hosting.HeadlessHost Host => m_kHost.Host;

    /// <summary>The first unit of a tier in the real unit table.</summary>
    public static string UnitOfTier(int iTier)
    {
        for (var r = 0; r < AResManager.GetTableRowCount(eTables.eUNIT); r++)
        {
            var kRow = AResManager.GetTableValues(eTables.eUNIT, r);
            if (kRow != null && kRow.GetInt(TblUnit.i_Tier) == iTier) return kRow.GetStr(TblUnit.s_Key);
        }
        throw new InvalidOperationException("no unit of tier " + iTier);
    }

    public void Dispose() => m_kHost.Dispose();
}
