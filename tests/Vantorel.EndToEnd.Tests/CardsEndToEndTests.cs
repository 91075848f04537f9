using Microsoft.Extensions.Logging;
using Vantorel.Game;
using Vantorel.Server;
using Vantorel.Server.Storage;

namespace Vantorel.EndToEnd.Tests;

/// <summary>
/// The meta-game's core from the lobby of a headless client against a real server: a ready lobby box opened and
/// credited with its timer restarted, a unit levelled up from the deck page, deck slots swapped and found again
/// after a new login, and a coin pack bought in the shop. Every number the client ends with is the server's.
/// </summary>
public sealed class CardsEndToEndTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantorel-e2e-cards-" + Guid.NewGuid().ToString("N"));
    private GameServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _server = new GameServer(new GameServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(_dir, "server"),
            ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Warning),
        });
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        AClientStart.ServerAddress = null;
        ANetManager.ClearServerOverride();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static HeadlessClient BootToLobby(string dir, int port)
    {
        var client = new HeadlessClient(dir, port);
        client.Boot();
        client.PumpUntil(() => ALobbyUI.I != null && ANetManager.I is { m_iRecvLoginReplyCount: > 0 }, 30000, "the lobby after login");
        // a few frames so every lobby screen has had its first frame
        for (var i = 0; i < 30; i++) client.Host.Step();
        return client;
    }

    [Fact]
    public void A_box_a_level_up_a_deck_swap_and_a_purchase_all_end_on_the_servers_numbers()
    {
        var clientDir = Path.Combine(_dir, "client");
        long accountId;
        string moved;
        using (var client = BootToLobby(clientDir, _server.Port))
        {
            var user = AUserData.I;
            accountId = Assert.Single(_server.Context.Connections.All).AccountId!.Value;
            AccountSnapshot Stored() => _server.Store.Load(accountId)!;

            // the 2-hour box is ready for a new player: open it, skip through it, and it counts down again
            var box = ALobbyUI.I!.GameObject.GetComponentsInChildren<ARewardBox>(true).Single(b => b.Name == "Box2");
            Assert.True(box.IsReady);
            box.OnClickButton();
            client.PumpUntil(() => AUIBoxOpen.I!.m_eState == AUIBoxOpen.eState.eWAIT_TOUCH, 10000, "the box's contents");
            AUIBoxOpen.I!.OnClickSkipButton();
            client.PumpUntil(() => user.GameMoney == Stored().Coins && user.GameCash == Stored().BonusRubies + Stored().RealRubies,
                5000, "the box credited");
            foreach (var (key, _, count) in Stored().Cards) Assert.Equal(count, user.GetUnit(key)!.m_iCount);
            client.Host.RunSeconds(2f);
            Assert.False(box.IsReady);

            // a unit with the cards for its next level goes up from its deck-page icon
            ALobbyUI.I.OnClickButtonDeck();
            client.PumpUntil(() => AUIUnitDeck.I != null, 5000, "the deck page");
            var unit = user.m_kMyUnits.Values.First(u => u.IsLevelUpAvailable());
            var level = unit.m_iLevel;
            AUIUnitDeck.I!.GetTribePageIcon(unit.m_stKey)!.OnClickLevelUp();
            client.PumpUntil(() => unit.m_iLevel == level + 1, 10000, "the level-up reply");
            Assert.Equal(level + 1, Stored().Cards.Single(c => c.Unit == unit.m_stKey).Level);
            Assert.Equal(Stored().Coins, user.GameMoney);

            // the deck's first unit moves to slot 3: the two slots swap on both sides
            var deck = user.GetDeckUnits(0);
            moved = deck[0]!.m_stKey;
            var other = deck[3]!.m_stKey;
            Assert.True(user.SetDeckSlotUnit(0, 3, moved, true));
            client.PumpUntil(() => Stored().DeckSlots.Contains((0, 3, moved)) && Stored().DeckSlots.Contains((0, 0, other)), 10000,
                "the two deck requests");

            // a coin pack for rubies, at the amount the shop shows
            ALobbyUI.I.OnClickButtonShop();
            client.PumpUntil(() => AUIShop.I != null && AUIShop.I.m_kkDicPages.ContainsKey("coin"), 5000, "the shop page");
            var pack = AUIShop.I!.m_kkDicPages["coin"].m_kDicItems["coin_pack1"];
            var coins = user.GameMoney;
            var rubies = user.GameCash;
            pack.OnClickItem();
            AUIShop.I.GetBuyDialog().OnClickBuy();
            client.PumpUntil(() => user.GameMoney == coins + pack.getRewardAmount(), 10000, "the purchase");
            Assert.True(user.GameCash < rubies);
            Assert.Equal(Stored().Coins, user.GameMoney);
            Assert.Equal(Stored().BonusRubies + Stored().RealRubies, user.GameCash);
        }

        // a new login finds the swapped deck where the player left it
        var deadline = Environment.TickCount64 + 10000;
        while (_server.ConnectionCount != 0 && Environment.TickCount64 < deadline) Thread.Sleep(10);
        using (var again = BootToLobby(clientDir, _server.Port))
            Assert.Equal(moved, AUserData.I.GetDeckUnits(0)[3]?.m_stKey);
    }
}
