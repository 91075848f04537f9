/*
 * Checks that the ledger audit finds stores altered behind the game's back, both in process
 * through game.Audit and through the command line entry AuditMain.Run. Three accounts first play
 * normally and must audit clean; two are then damaged in different ways by raw SQL, and the third
 * serves as the control. RunAudit reads the same data directory as the server, so the TestData has
 * to outlive the fixture.
 */
using Packet;
using Vantorel.Server.Economy;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Economy;

public class AuditTests
{
    [Fact]
    public async Task TheAuditNamesEveryAccountWhoseStoreDiffersFromItsLedger()
    {
        var data = new TestData(gameData: true);
        long honest, tampered, forged;
        await using (var game = await GameServerFixture.StartAsync(data: data))
        {
            await using var a = await game.NewPlayerAsync();
            await using var b = await game.NewPlayerAsync();
            await using var c = await game.NewPlayerAsync();
            (honest, tampered, forged) = (a.AccountId, b.AccountId, c.AccountId);
            foreach (var player in new[] { a, b, c })
            {
                await player.WinStageAsync(1);
                await player.OpenBoxAsync(eBoxType.EDailyBox, "box_daily2");
            }
            Assert.True(game.Audit().Clean);
            Assert.Equal(0, RunAudit(data.ServerDir, out string clean));
            Assert.Contains("every account matches its ledger", clean);

            // Raw updates skip the ledger, which is what makes the tampered account differ. The
            // forged account gets a stored balance equal to its last ledger row, 99999, so only
            // the broken step inside the ledger can give it away.
            game.Store.Write(game.Clock.NowMs, "tamper", tx =>
            {
                tx.Execute("UPDATE accounts SET coins = coins + 5000 WHERE id = @a", ("@a", tampered));
                tx.Execute("UPDATE cards SET level = 9 WHERE account_id = @a AND unit_key = 'knight'", ("@a", tampered));
                // a ledger row whose balance does not follow from the rows before it
                tx.AppendLedger(forged, "forged", "coins", 10, 99_999);
                tx.Execute("UPDATE accounts SET coins = 99999 WHERE id = @a", ("@a", forged));
                return 0;
            });

            var report = game.Audit();
            // Accounts are sorted by id, so the expected order relies on b being created before c.
            // The tampered account has several findings but is listed once.
            Assert.Equal([tampered, forged], report.Differing.Order());
            Assert.Contains(report.Findings, f => f.AccountId == tampered && f.Item == "coins");
            Assert.Contains(report.Findings, f => f.AccountId == tampered && f.Item == "level:knight" && (f.Stored, f.Ledger) == (9, 1));
            Assert.Contains(report.Findings, f => f.AccountId == forged && f.Detail.Contains("does not follow"));
            Assert.DoesNotContain(report.Findings, f => f.AccountId == honest);
        }

        Assert.Equal(1, RunAudit(data.ServerDir, out string dirty));
        Assert.Contains($"#{tampered}", dirty);
        Assert.Contains("2 accounts differ", dirty);
        // Exit codes are 0 for a match, 1 for differences and 2 for a directory that does not
        // exist, which the audit must not create.
        Assert.Equal(2, RunAudit(Path.Combine(data.Root, "nowhere"), out _));
        Assert.False(Directory.Exists(Path.Combine(data.Root, "nowhere")));
        data.Dispose();
    }

    private static int RunAudit(string dataDir, out string output)
    {
        // One writer serves both output arguments, so the text holds whatever the audit prints to
        // either.
        var writer = new StringWriter();
        int code = AuditMain.Run(["--data", dataDir], writer, writer);
        output = writer.ToString();
        return code;
    }
}
