using System.Net;
using Vantorel.Server.Net;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Net;

/// <summary>The small bounds the connection and login paths ask, each on its own.</summary>
public class BoundsTests
{
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::")]
    [InlineData("::1", "::")]
    public void AddressesAreGroupedByIPv4AddressOrIPv6Slash64(string address, string group) =>
        Assert.Equal(IPAddress.Parse(group), AddressGroup.Of(IPAddress.Parse(address)));

    [Theory]
    [InlineData(20000, 4096L, 3687)]   // ulimit -n 4096: a tenth stays free
    [InlineData(20000, 1024L, 768)]    // small limits keep at least 256 free
    [InlineData(20000, 1_048_576L, 20000)] // a high limit leaves the configured cap
    [InlineData(3, 4096L, 3)]
    [InlineData(20000, 100L, 16)]      // absurdly low limits still admit a few
    [InlineData(20000, null, 20000)]   // no limit known
    public void TheConnectionCapStaysUnderTheFileLimit(int configured, long? fileLimit, int cap) =>
        Assert.Equal(cap, FileLimit.ConnectionCap(configured, fileLimit));

    [Fact]
    public void ThisProcessHasAFileLimitOnUnix()
    {
        if (!OperatingSystem.IsWindows())
            Assert.InRange(FileLimit.Current() ?? 0, 64, int.MaxValue);
    }

    [Fact]
    public void TheGateCountsPerGroupAndInTotal()
    {
        var gate = new ConnectionGate(maxPerAddress: 2, maxTotal: 3);
        var a = IPAddress.Parse("10.0.0.1");
        var b = IPAddress.Parse("10.0.0.2");
        Assert.Equal(ConnectionGate.Verdict.Admitted, gate.TryEnter(a));
        Assert.Equal(ConnectionGate.Verdict.Admitted, gate.TryEnter(a));
        Assert.Equal(ConnectionGate.Verdict.AddressFull, gate.TryEnter(a));
        Assert.Equal(ConnectionGate.Verdict.Admitted, gate.TryEnter(b));
        Assert.Equal(ConnectionGate.Verdict.ServerFull, gate.TryEnter(IPAddress.Parse("10.0.0.3")));
        gate.Leave(a);
        gate.Leave(IPAddress.Parse("10.9.9.9")); // never entered: no effect on the count
        Assert.Equal((1, 2), (gate.CountOf(a), gate.Total));
        Assert.Equal(ConnectionGate.Verdict.Admitted, gate.TryEnter(a));
    }

    [Fact]
    public void NewAccountsGetABurstThenARatePerAddressGroup()
    {
        var budget = new NewAccountBudget(burst: 3, perHour: 60); // one a minute after the burst
        var a = IPAddress.Parse("198.51.100.1");
        long t = 1_000_000;
        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(_ => budget.TryCreate(a, t)));
        Assert.True(budget.TryCreate(IPAddress.Parse("198.51.100.2"), t)); // another address has its own
        Assert.False(budget.TryCreate(a, t + 59_000));
        Assert.True(budget.TryCreate(a, t + 60_000));
        Assert.False(budget.TryCreate(a, t + 60_001));
    }

    [Fact]
    public void RefilledAddressesAreForgotten()
    {
        var budget = new NewAccountBudget(burst: 2, perHour: 3600);
        for (int i = 0; i < 100; i++)
            budget.TryCreate(IPAddress.Parse($"192.0.2.{i}"), 0);
        Assert.Equal(100, budget.Tracked);
        budget.TryCreate(IPAddress.Parse("192.0.2.200"), 60_000); // a minute later every other bucket is full again
        Assert.Equal(1, budget.Tracked);
    }

    [Fact]
    public void AConnectionLogsInABurstThenEveryTenSeconds()
    {
        long t = 5_000;
        var rate = new LoginRate(t);
        Assert.Equal(Enumerable.Repeat(true, LoginRate.Burst).Append(false), Enumerable.Range(0, LoginRate.Burst + 1).Select(_ => rate.TryLogin(t)));
        Assert.False(rate.TryLogin(t + 9_900));
        Assert.True(rate.TryLogin(t + 10_000));
        Assert.False(rate.TryLogin(t + 10_100));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("https://play.example.org", true)]
    [InlineData("HTTPS://PLAY.EXAMPLE.ORG/", true)]
    [InlineData("https://evil.example", false)]
    [InlineData("null", false)] // sandboxed frames and files send the word null
    [InlineData("http://127.0.0.1:13010", false)]
    public void OnlyListedOriginsMayOpenASocket(string? origin, bool allowed) =>
        Assert.Equal(allowed, new OriginPolicy(["https://play.example.org/", " "]).Allows(origin));

    [Fact]
    public void TheLogBudgetHoldsPerAddressAndInTotalAndReportsWhatItDropped()
    {
        var clock = new ManualClock();
        var logs = new LogCapture();
        var budget = new LogBudget(logs.CreateLogger("budget"), clock);
        var (perAddress, total) = budget.LimitsOf(LogCategories.Connection);
        var noisy = IPAddress.Parse("10.1.1.1");

        int allowed = Enumerable.Range(0, perAddress * 3).Count(_ => budget.Allow(LogCategories.Connection, noisy));
        Assert.Equal(perAddress, allowed);
        Assert.True(budget.Allow(LogCategories.Framing, noisy)); // another category has its own budget

        int others = Enumerable.Range(0, total * 2).Count(i => budget.Allow(LogCategories.Connection, IPAddress.Parse($"10.2.{i / 250}.{i % 250}")));
        Assert.Equal(total - perAddress, others);
        Assert.Equal(perAddress * 2 + total * 2 - (total - perAddress), budget.SuppressedTotal);

        clock.Advance(TimeSpan.FromMilliseconds(LogBudget.WindowMs));
        Assert.True(budget.Allow(LogCategories.Connection, noisy));
        Assert.Single(logs.Texts($"{budget.SuppressedTotal} connection log lines suppressed"));
    }

    [Fact]
    public void ClipKeepsClientTextShortAndOnOneLine()
    {
        Assert.Equal("a⏎⏎b c", NetGuard.Clip("a\r\nb\0c", 100));
        string clipped = NetGuard.Clip(new string('x', 10_000), 300);
        Assert.Equal(301, clipped.Length);
        Assert.EndsWith("…", clipped);
    }

    [Fact]
    public void AfterAStormHasPassedMemoryIsCollectedAtOnceThenInSpacedSteps()
    {
        var trim = new StormTrim();
        long t = 1_000;
        bool At(int connections, long ms, int peak = 0) => trim.Due(connections, peak, t + ms);

        Assert.False(At(10, 0));
        Assert.False(At(400, 1_000));      // the storm rises
        Assert.False(At(250, 2_000));      // 150 gone: not yet a storm's worth
        Assert.True(At(100, 3_000));       // 300 gone and under half the peak: passed
        Assert.False(At(100, 8_000));
        Assert.True(At(100, 13_000));      // the second step
        Assert.True(At(90, 33_500));       // the third
        Assert.False(At(90, 120_000));     // and then no more until another storm
        Assert.False(At(40, 125_000, peak: 900)); // short connections: few open now, but the storm goes on
        Assert.False(At(60, 130_000, peak: 800));
        Assert.True(At(5, 135_000));       // a sweep with none of it: passed
    }

    [Fact]
    public void AStormOfRepliesNeverReadIsCollectedOnceTheyAreGone()
    {
        // a hundred clients that read nothing: few connections, but tens of MB waiting for them
        var trim = new StormTrim();
        const long Mb = 1 << 20;
        bool At(long queued, long ms, long peak = 0, int connections = 130) => trim.Due(connections, connections, 1_000 + ms, queued, peak);

        Assert.False(At(2 * Mb, 0));
        Assert.False(At(30 * Mb, 1_000));
        Assert.False(At(12 * Mb, 2_000));            // 18 MB gone, but over a quarter of the peak still waits
        Assert.False(At(1 * Mb, 3_000, peak: 30 * Mb)); // dropped and refilled within one sweep: the storm goes on
        Assert.False(At(1 * Mb, 4_000));             // dropped, but their clients are back
        Assert.True(At(1 * Mb, 5_000, connections: 10)); // and gone: collected
        Assert.True(At(1 * Mb, 15_500, connections: 10)); // and in the same spaced steps
        Assert.True(At(1 * Mb, 35_500, connections: 10));
        Assert.False(At(6 * Mb, 60_000, connections: 10));
        Assert.False(At(0, 61_000, connections: 5)); // 6 MB come and gone is no storm
    }

    [Fact]
    public void TheGateRemembersItsPeakBetweenReadings()
    {
        var gate = new ConnectionGate(maxPerAddress: 10, maxTotal: 10);
        var a = IPAddress.Parse("10.0.0.1");
        for (int i = 0; i < 5; i++)
            gate.TryEnter(a);
        for (int i = 0; i < 4; i++)
            gate.Leave(a);
        Assert.Equal(5, gate.TakePeak());
        Assert.Equal(1, gate.TakePeak());
    }

    [Fact]
    public void AnAddressSharesOneByteRateOverAllItsConnections()
    {
        var rate = new AddressRate(perSecond: 1000, burstSeconds: 2);
        var a = IPAddress.Parse("198.51.100.1");
        long t = 50_000;
        // two connections of one address draw on one budget: a new connection brings no new one
        Assert.True(rate.TryTake(a, t, 1500));
        Assert.False(rate.TryTake(a, t, 1000));
        Assert.True(rate.TryTake(IPAddress.Parse("198.51.100.2"), t, 2000));
        Assert.True(rate.TryTake(a, t + 500, 1000)); // refilled at its rate
        rate.Prune(t + 500);
        Assert.Equal(2, rate.Tracked);               // neither has refilled yet
        rate.Prune(t + 3_000);
        Assert.Equal(0, rate.Tracked);
    }
}
