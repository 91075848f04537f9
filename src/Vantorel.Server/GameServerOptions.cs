using Microsoft.Extensions.Logging;
using Vantorel.Core.Accounts;

namespace Vantorel.Server;

/// <summary>Everything a game server instance is started with. Defaults suit a public node; tests shrink them.</summary>
public sealed record GameServerOptions
{
    public const int DefaultPort = 13010;

    /// <summary>0 picks a free port; read the bound one back from <see cref="GameServer.Port"/>.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>An IP address, "localhost", or "*" for every interface.</summary>
    public string Bind { get; init; } = "127.0.0.1";

    /// <summary>Where the database and the optional settings.json live.</summary>
    public string DataDir { get; init; } = DefaultDataDir();

    /// <summary>Developer switch: cheat boxes and cheat commands are honoured only with it.</summary>
    public bool Dev { get; init; }

    /// <summary>The CSV tables that make the downloadable package; null finds the repository's data/tables.</summary>
    public string? TablesDir { get; init; }

    /// <summary>The new-account definition; null loads data/starter.json.</summary>
    public StarterAccount? Starter { get; init; }

    /// <summary>The client pings after 150 s without sending, so anything silent much longer is gone.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(330);

    public int MaxMessagesPerSecond { get; init; } = 60;

    /// <summary>Relay and skill messages a second one player of a battle may send (bursts of two seconds' worth); more are dropped.</summary>
    public int MaxRelaysPerSecond { get; init; } = 60;

    /// <summary>Friendly codes one account may try in a burst, and after that per minute: a guesser of the 31⁶ codes gets nowhere.</summary>
    public int FriendJoinsBurst { get; init; } = 10;
    public int FriendJoinsPerMinute { get; init; } = 6;

    /// <summary>Bytes a second one client may send (bursts of four seconds' worth); more closes the connection.</summary>
    public int MaxBytesPerSecond { get; init; } = 64 * 1024;

    /// <summary>Bytes a second all clients of one address (an IPv6 /64) may send together, in bursts of four seconds' worth.</summary>
    public int MaxBytesPerSecondPerAddress { get; init; } = 256 * 1024;

    /// <summary>
    /// WebSocket frames a second one client may send, data and control alike (bursts of two seconds' worth); more
    /// closes the connection. A game client sends a few dozen.
    /// </summary>
    public int MaxFramesPerSecond { get; init; } = 120;

    /// <summary>Frames a second all clients of one address may send together (bursts of four seconds' worth).</summary>
    public int MaxFramesPerSecondPerAddress { get; init; } = 4000;

    /// <summary>What every frame costs of the byte budgets at least, however short: an empty frame is not free to handle.</summary>
    public int MinFrameBytes { get; init; } = 64;

    /// <summary>New TCP connections a second from one address (bursts of four seconds' worth, so a bot host's 40 at once pass).</summary>
    public int MaxConnectAttemptsPerSecondPerAddress { get; init; } = 20;

    /// <summary>Configuration and package requests a second from one address (bursts of four seconds' worth); more get 429 and a close.</summary>
    public int MaxHttpRequestsPerSecondPerAddress { get; init; } = 10;

    /// <summary>
    /// Connections not logged in (plain HTTP, a WebSocket before its login): their own share of <see cref="MaxConnections"/>,
    /// so a crowd that never logs in cannot take the room of players who did; when it is full, the oldest of them is
    /// cut to make room for a newcomer (scaled down with the cap when the open-file limit lowers it).
    /// </summary>
    public int MaxConnectionsNotLoggedIn { get; init; } = 4096;

    /// <summary>TCP connections from one address (an IPv6 /64), counted from accept, upgraded or not.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>All connections; lowered at start to stay under the process's open-file limit.</summary>
    public int MaxConnections { get; init; } = 20000;

    /// <summary>A new connection must send its first request (the WebSocket upgrade) within this, and a WebSocket log in within it.</summary>
    public TimeSpan FirstRequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Reply bytes waiting to be written to one client; a client that lets more pile up is dropped.</summary>
    public int SendQueueBytes { get; init; } = 256 * 1024;

    /// <summary>
    /// Past a quarter of <see cref="SendQueueBytes"/> waiting, a client's requests are not read until its replies go;
    /// a client whose replies have not gone within this is dropped.
    /// </summary>
    public TimeSpan SlowReaderTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The kernel's send buffer of each client socket, fixed so a client that reads nothing cannot make it grow to megabytes; 0 leaves the system's.</summary>
    public int SocketSendBufferBytes { get; init; } = 64 * 1024;

    /// <summary>Connections the kernel queues for the listener before they are accepted (capped by the kernel's own limit).</summary>
    public int ListenBacklog { get; init; } = 4096;

    /// <summary>
    /// Reply bytes waiting over all clients together: past it, the clients with the most unread are dropped
    /// first, so a crowd of slow readers, each under its own bound, cannot grow the process without limit.
    /// </summary>
    public long SendQueueBytesTotal { get; init; } = 64L * 1024 * 1024;

    /// <summary>A matched room whose players are not all ready within this is cancelled for all.</summary>
    public TimeSpan RoomReadyTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// How long a player who left a matched room before its start (or was not ready in time) waits before its next
    /// match; doubled for each such leave within an hour, up to <see cref="MatchLeaveBackoffMax"/>.
    /// </summary>
    public TimeSpan MatchLeaveBackoff { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan MatchLeaveBackoffMax { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Error reports logged per minute from one address.</summary>
    public int ErrorReportsPerMinute { get; init; } = 10;

    /// <summary>New accounts one address may create at once, and after that per hour.</summary>
    public int NewAccountsBurst { get; init; } = 50;
    public int NewAccountsPerHour { get; init; } = 120;

    /// <summary>Stage claims and computer battles are paid only for what the server's own replay of their record
    /// shows. Off pays by the client's report as older servers did (a test or an emergency switch, never a default).</summary>
    public bool VerifyBattles { get; init; } = true;

    /// <summary>The folder holding the game's battle code (Vantorel.Game.dll and its engine) the verifiers load;
    /// null looks next to the program.</summary>
    public string? VerifierDirectory { get; init; }

    /// <summary>Battles this node plays again at the same time, each on a thread and load context of its own.</summary>
    public int VerifyWorkers { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Records waiting for a verifier on this node; more are answered "try again later" at once.</summary>
    public int VerifyQueue { get; init; } = 64;

    /// <summary>How long a claim that finds the node's verifiers full keeps trying (every second) before it is
    /// answered "could not be verified".</summary>
    public double VerifyBusyWaitSeconds { get; init; } = 30;

    /// <summary>A battle's game time may exceed the wall-clock time since its start by this much (frame pacing, clocks).</summary>
    public double VerifyClockSlackSeconds { get; init; } = 2;

    /// <summary>How many times faster than the wall clock a battle may have been played (load tests run bots faster).</summary>
    public double VerifyClockRate { get; init; } = 1;

    /// <summary>A battle between two players settles on one report, while the other side is still connected and
    /// silent, only this long after its play time could have run out.</summary>
    public double RoomEndSlackSeconds { get; init; } = 15;

    /// <summary>Spawns one deck slot may relay beyond what its gauge can have readied since the start (a gauge readies
    /// one per half second of play at most); a spawn past it is refused and its sender loses the battle.</summary>
    public int SpawnGaugeSlack { get; init; } = 3;

    /// <summary>Computer battles one account is paid for in any hour; later ones settle without pay.</summary>
    public int MaxComputerBattlesPerHour { get; init; } = 30;

    /// <summary>Battles kept per account for its battle list (with their records); older ones are dropped as new ones come.</summary>
    public int BattleHistoryKept { get; init; } = 30;

    /// <summary>Battles between top players kept for everyone to watch (0 keeps none); the oldest are dropped first.</summary>
    public int TopBattlesKept { get; init; } = 50;

    /// <summary>A battle is a top battle when both players held one of this many first places of the world ranking.</summary>
    public int TopBattlesRank { get; init; } = 100;

    /// <summary>Overrides of settings.json; null keeps the file's value (or the built-in default).</summary>
    public float? MinVersion { get; init; }
    public float? CurVersion { get; init; }

    /// <summary>
    /// Port of the operators' console and the metrics scrape; null serves neither, 0 picks a free port (read
    /// it back from <see cref="GameServer.AdminPort"/>). Never the game port.
    /// </summary>
    public int? AdminPort { get; init; }

    /// <summary>Where the console listens: loopback unless the operator says otherwise.</summary>
    public string AdminBind { get; init; } = "127.0.0.1";

    /// <summary>Wrong passwords in a row that lock an operator's sign-in, and for how long.</summary>
    public int AdminMaxFailedSignIns { get; init; } = 5;
    public TimeSpan AdminLockout { get; init; } = TimeSpan.FromMinutes(15);

    public bool HasConsole => AdminPort != null;

    /// <summary>Replaces the console logging set-up, e.g. to quieten tests.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// Seeds the box draws so a run repeats (the balance lab's embedded server); null, as every real server
    /// has it, draws from the cryptographic source.
    /// </summary>
    public int? DrawSeed { get; init; }

    /// <summary>Port of the silo's traffic with the other nodes; 0 picks a free one.</summary>
    public int SiloPort { get; init; }

    /// <summary>Port for outside Orleans clients; 0 runs no gateway (this process's own client needs none).</summary>
    public int GatewayPort { get; init; }

    /// <summary>HOST:PORT of the Redis that keeps the cluster's membership; null runs the node alone.</summary>
    public string? Redis { get; init; }

    /// <summary>The PostgreSQL database every node of the cluster shares; null keeps the SQLite file in the data folder.</summary>
    public string? Postgres { get; init; }

    /// <summary>The address other nodes reach this one's silo at; null derives it from <see cref="Bind"/>.</summary>
    public string? Advertise { get; init; }

    /// <summary>Nodes join the cluster of the same id (several games can share one Redis).</summary>
    public string ClusterId { get; init; } = "vantorel";

    public bool IsClustered => Redis != null;

    /// <summary>
    /// Start returns once the port listens, the silo getting ready behind it (connections wait for it): the
    /// desktop opens its window sooner. A dedicated server waits, so a silo that cannot start stops it at once.
    /// </summary>
    public bool StartSiloInBackground { get; init; }

    public static string DefaultDataDir()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Vantorel", "server");
    }

    internal string ResolveTablesDir() => TablesDir ?? Path.Combine(DataDirectory.Locate(), "tables");

    internal StarterAccount ResolveStarter() => Starter ?? StarterAccount.LoadDefault();
}
