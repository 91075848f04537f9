using Vantorel.Cli;
using Vantorel.Server.Battles.Bots;

namespace Vantorel.EndToEnd.Tests.Online;

/// <summary>
/// Two headless bot clients (the real program, each its own process) play an online battle through real servers
/// on loopback, once both on one node and once each on its own node of a three-node cluster; what each saw must
/// agree: the same units under the same numbers, the same deaths, the same winner, and the same result from the server.
/// </summary>
public sealed class OnlineAgreementTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantorel-agree-" + Guid.NewGuid().ToString("N"));
    private bool _passed;

    public void Dispose()
    {
        // a failed run keeps the clients' logs and records for a look
        if (!_passed) return;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1, 0, 0)]
    // the room lands wherever the cluster puts it; the clients sit on two other nodes
    [InlineData(3, 1, 2)]
    public async Task Both_sides_of_an_online_battle_see_the_same_units_deaths_winner_and_server_result(int nodes, int nodeA, int nodeB)
    {
        var pair = new OnlinePair(Path.Combine(_dir, "clients"));
        const float speed = 6;
        await using (var cluster = await BotCluster.StartAsync(nodes, Path.Combine(_dir, "servers"), o => OnlinePair.ForBots(o, speed)))
            Assert.True(await pair.RunAsync(cluster.HostPort(nodeA), cluster.HostPort(nodeB), battles: 1, speed, TimeSpan.FromSeconds(150)),
                "the clients did not finish their battle; logs in " + _dir);

        var agreement = BattleAgreement.Of(BattleRecordFile.Read(pair.RecordOf("a")), BattleRecordFile.Read(pair.RecordOf("b")));
        var battle = Assert.Single(agreement.Pairs);
        Assert.Equal(0, agreement.Unpaired);

        foreach (var (sender, receiver) in new[] { (battle.A, battle.B), (battle.B, battle.A) })
        {
            // the same units under the same numbers and slots, and the same deaths and skills
            Assert.NotEmpty(receiver.EnemyOf("EUnitSpawn"));
            foreach (var kind in new[] { "EUnitSpawn", "EUnitDead", "skill" })
                Assert.Equal(sender.OwnOf(kind).Order(), receiver.EnemyOf(kind).Order());
        }
        Assert.True(battle.WinnerAgreed, $"the clients named slots {battle.A.WinnerSlot} and {battle.B.WinnerSlot} the winner");
        Assert.True(battle.ServerAgreed, $"the server answered {battle.A.ServerWinner} and {battle.B.ServerWinner}");
        _passed = true;
    }
}
