using Packet;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;

namespace Vantorel.Game.Tests;

/// <summary>The battle screen and its gauges built as the battle scene builds them, on a headless engine with the
/// fixture tables and an account whose deck is knight, elf archer (both sky), orc grunt, an empty slot, brute.</summary>
public sealed class BattleScreenRig : IDisposable
{
    public BattleScreenRig()
    {
        Host = new GameTestHost();
        Renderer.Install(Host.Host.Engine, new NullGraphicsDevice(540, 960));
        var kUser = AUserData.CreateInstance();
        var kData = PlayerFixture.Record(("knight", 1, 1), ("elf_archer", 2, 1), ("orc_grunt", 1, 1), ("brute", 3, 1));
        string[] kDeck = ["knight", "elf_archer", "orc_grunt", "", "brute"];
        for (var i = 0; i < kDeck.Length; i++)
            if (kDeck[i].Length > 0) kData.MKListDeckUnits.Add(new tagDeckUnit { MStUnitKey = kDeck[i], MISlotNum = i });
        kUser.SetServerData(kData);
        kUser.m_iCurDeckNum = 0;
        if (AObjectPool.I == null) new GameObject("ObjectPool").AddComponent<AObjectPool>();
        AGaugePrefabs.Register();
        LabelRoot = new GameObject("LabelRoot").Transform;
        Screen = GameSceneScreen.Build(LabelRoot);
        Gauges = AUIGauges.I!;
        Gauges.Reset();
        Host.Host.Step();
    }

    public GameTestHost Host { get; }
    public ABattleUI Screen { get; }
    public AUIGauges Gauges { get; }
    public Transform LabelRoot { get; }

    public void Step(int iFrames = 1) => Host.Host.RunFrames(iFrames);

    public void Dispose()
    {
        ABattleLinks.Clear();
        Host.Dispose();
    }
}
