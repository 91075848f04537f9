using System.Diagnostics;
using System.Text;
using Packet;
using Vantorel.Server.Soak;

namespace Vantorel.Server.Bench;

/// <summary>
/// Scale-out measured as a cluster runs: a private Redis and PostgreSQL, then one node and then
/// <c>N</c> nodes, each a <c>vantorel server</c> process pinned to a CPU of its own, all driven at once with
/// registrations and then logins (each a new WebSocket connection that logs in and closes). The two runs share
/// the machine at the same hour, so their ratio says what the extra nodes bring. PostgreSQL, Redis and the load
/// (this process) are pinned to CPUs apart from the nodes, and the output says which.
/// </summary>
public static class ClusterBench
{
    public const double ScaleGoal = 2.5;

    /// <summary>Registrations and logins before the measured ones, at every node: each process compiles its hot paths.</summary>
    private static readonly TimeSpan WarmRound = TimeSpan.FromSeconds(10);

    public static async Task<string> RunAsync(int nodes, TextWriter? progress = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(nodes, 2);
        int cpus = PinnedServerBench.MachineCpus();
        // from the top: the nodes, then PostgreSQL (four), then Redis; the load keeps the rest
        int[] nodeCpus = [.. Enumerable.Range(0, nodes).Select(i => cpus - 1 - i)];
        int[] postgresCpus = [.. Enumerable.Range(cpus - nodes - 4, 4)];
        int redisCpu = cpus - nodes - 5;
        if (redisCpu < 2)
            throw new InvalidOperationException($"{nodes} nodes need at least {nodes + 7} CPUs on this machine ({cpus})");
        int[] loadCpus = [.. Enumerable.Range(0, redisCpu)];
        PinSelf(loadCpus);

        var report = new StringBuilder();
        report.AppendLine($"cluster bench: nodes on CPUs {string.Join(",", nodeCpus)} (one each), PostgreSQL on {Range(postgresCpus)}, " +
                          $"Redis on {redisCpu}, load from this process on {Range(loadCpus)}");
        report.AppendLine($"  machine load average at start: {PinnedServerBench.LoadAverage()}");

        using var redis = await PrivateRedis.StartAsync();
        using var postgres = await PrivatePostgres.StartAsync(durable: true);
        int postmaster = ServerUnder(postgres, "postgres"), redisServer = ServerUnder(redis, "redis-server");
        Pin(postmaster, postgresCpus);
        Pin(redisServer, [redisCpu]);

        var one = await RunNodesAsync(redis, postgres, nodeCpus[..1], "one", progress);
        var many = await RunNodesAsync(redis, postgres, nodeCpus, "many", progress);

        string Goal(double ratio) => ratio >= ScaleGoal ? "goal met" : "GOAL MISSED";
        double signUps = many.Registrations / Math.Max(1, one.Registrations), logins = many.Logins / Math.Max(1, one.Logins);
        report.AppendLine($"  sign-ups/s   one node {one.Registrations,8:N0}   {nodes} nodes {many.Registrations,8:N0} ({string.Join(" + ", many.PerNode.Select(n => n.Registrations.ToString("N0")))})   " +
                          $"{signUps:0.00}x   goal ≥ {ScaleGoal}x   {Goal(signUps)}");
        report.AppendLine($"  logins/s     one node {one.Logins,8:N0}   {nodes} nodes {many.Logins,8:N0} ({string.Join(" + ", many.PerNode.Select(n => n.Logins.ToString("N0")))})   " +
                          $"{logins:0.00}x   goal ≥ {ScaleGoal}x   {Goal(logins)}");
        report.AppendLine($"  PostgreSQL CPU per sign-up: one node {one.PostgresMsPerSignUp:0.00} ms, {nodes} nodes {many.PostgresMsPerSignUp:0.00} ms");
        report.AppendLine($"  node CPU per sign-up: one node {one.NodeMsPerSignUp:0.00} ms, {nodes} nodes {many.NodeMsPerSignUp:0.00} ms");
        report.AppendLine($"  machine load average at end: {PinnedServerBench.LoadAverage()}");
        return report.ToString().TrimEnd();

        double PostgresCpu() => CpuSecondsOfTree(postmaster);
        async Task<Run> RunNodesAsync(PrivateRedis r, PrivatePostgres p, int[] onCpus, string name, TextWriter? log)
        {
            string database = await p.CreateDatabaseAsync("bench_" + name);
            string clusterId = "bench-" + name + "-" + Guid.NewGuid().ToString("N")[..8];
            var starting = onCpus.Select(cpu => ChildServer.StartAsync(cpu,
                ["--redis", r.Address, "--postgres", database, "--cluster-id", clusterId])).ToArray();
            try
            {
                await Task.WhenAll(starting);
            }
            catch
            {
                // the nodes that did start must not outlive the bench
                await Task.WhenAll(starting.Where(t => t.IsCompletedSuccessfully).Select(t => t.Result.DisposeAsync().AsTask()));
                throw;
            }
            var started = starting.Select(t => t.Result).ToArray();
            try
            {
                log?.WriteLine($"  {started.Length} node(s) up on CPUs {string.Join(",", onCpus)}; warming");
                await AtEveryNodeAsync(started, registering: true, (WarmRound, TimeSpan.Zero));
                double pgBefore = PostgresCpu(), nodesBefore = started.Sum(n => n.CpuSeconds());
                var registrations = await AtEveryNodeAsync(started, registering: true, null);
                double pgUsed = PostgresCpu() - pgBefore, nodesUsed = started.Sum(n => n.CpuSeconds()) - nodesBefore;
                var logins = await AtEveryNodeAsync(started, registering: false, null);
                long signUps = Math.Max(1, registrations.Sum(v => v.Visits));
                var run = new Run(registrations.Sum(v => v.PerSecond), logins.Sum(v => v.PerSecond),
                    [.. registrations.Zip(logins, (a, b) => (a.PerSecond, b.PerSecond))], pgUsed * 1000 / signUps, nodesUsed * 1000 / signUps);
                log?.WriteLine($"  {started.Length} node(s): sign-ups/s {run.Registrations:N0}, logins/s {run.Logins:N0}");
                return run;
            }
            finally
            {
                await Task.WhenAll(started.Select(n => n.DisposeAsync().AsTask()));
            }
        }
    }

    private sealed record Run(double Registrations, double Logins, (double Registrations, double Logins)[] PerNode,
        double PostgresMsPerSignUp, double NodeMsPerSignUp);

    // every node at once, each with the same load a node alone would get
    private static readonly Dictionary<ChildServer, List<string>> Known = [];

    private static async Task<(double PerSecond, long Visits)[]> AtEveryNodeAsync(ChildServer[] nodes, bool registering, (TimeSpan, TimeSpan)? window)
    {
        return await Task.WhenAll(nodes.Select(node =>
        {
            List<string> ids;
            lock (Known)
                if (!Known.TryGetValue(node, out ids!))
                    Known[node] = ids = [];
            if (registering)
                return PinnedServerBench.VisitsPerSecondAsync(node.Port, i => { var id = $"cl-{Guid.NewGuid():N}"; lock (ids) ids.Add(id); return id; },
                    PacketType.SrvLoginReply, window);
            string[] known;
            lock (ids)
                known = [.. ids];
            return PinnedServerBench.VisitsPerSecondAsync(node.Port, i => known[i % known.Length], PacketType.SrvLoginReply, window);
        }));
    }

    private static string Range(int[] cpus) => cpus.Length == 1 ? cpus[0].ToString() : $"{cpus.Min()}-{cpus.Max()}";

    private static void PinSelf(int[] cpus)
    {
        if (!OperatingSystem.IsLinux())
            return;
        long mask = cpus.Aggregate(0L, (m, c) => m | (1L << c));
        Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
    }

    /// <summary>Pins a process and all its threads; PostgreSQL's later backends fork from it and keep the pinning.</summary>
    private static void Pin(int pid, int[] cpus)
    {
        using var taskset = Process.Start(new ProcessStartInfo("taskset", ["-a", "-cp", string.Join(",", cpus), pid.ToString()])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("taskset did not start");
        taskset.WaitForExit();
        if (taskset.ExitCode != 0)
            throw new InvalidOperationException($"taskset could not pin process {pid}");
    }

    /// <summary>The first process named <paramref name="name"/> under the service's watchdog: the server itself.</summary>
    private static int ServerUnder(PrivateService service, string name)
    {
        int launcher = service.LauncherProcessId ?? throw new InvalidOperationException($"{name} is not running");
        var (children, _, names) = ProcessTable();
        var queue = new Queue<int>([launcher]);
        while (queue.Count > 0)
        {
            int pid = queue.Dequeue();
            if (pid != launcher && names.GetValueOrDefault(pid) == name)
                return pid;
            foreach (int child in children.GetValueOrDefault(pid) ?? [])
                queue.Enqueue(child);
        }
        throw new InvalidOperationException($"no {name} process found under process {launcher}");
    }

    /// <summary>Every process's children, CPU ticks and name, from /proc.</summary>
    private static (Dictionary<int, List<int>> Children, Dictionary<int, double> Ticks, Dictionary<int, string> Names) ProcessTable()
    {
        var children = new Dictionary<int, List<int>>();
        var ticks = new Dictionary<int, double>();
        var names = new Dictionary<int, string>();
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid))
                continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // the name is in parentheses and may hold spaces: the fields after it are what we read
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                names[pid] = stat[(open + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                int parent = int.Parse(fields[1]);
                if (!children.TryGetValue(parent, out var list))
                    children[parent] = list = [];
                list.Add(pid);
                ticks[pid] = double.Parse(fields[11]) + double.Parse(fields[12]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { }
        }
        return (children, ticks, names);
    }

    /// <summary>User and system CPU seconds of a process and its children that are still running (PostgreSQL's backends).</summary>
    private static double CpuSecondsOfTree(int root)
    {
        double total = 0;
        var (children, ticks, _) = ProcessTable();
        var stack = new Stack<int>([root]);
        while (stack.Count > 0)
        {
            int pid = stack.Pop();
            total += ticks.GetValueOrDefault(pid);
            foreach (int child in children.GetValueOrDefault(pid) ?? [])
                stack.Push(child);
        }
        return total / 100.0; // USER_HZ
    }
}
