/*
 * Turns the words of the command line into a running server and its end into an exit code.
 * RunAsync first hands the audit and admin subcommands to their own classes; otherwise Parse reads
 * the options and WithClusterSettings fills in and checks the cluster ones, before anything is
 * started. It then starts a GameServer, waits until the caller's token or a signal cancels one
 * shared source, and stops the server in order. Parse and WithClusterSettings report bad input by
 * throwing ArgumentException, which RunAsync turns into a message with the usage text.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Vantorel.Server;

/// <summary><c>vantorel server [--port P] [--bind ADDR] [--data DIR] [--tables DIR] [--dev] [cluster options]</c></summary>
public static class ServerMain
{
    /// <summary>
    /// Kept by hand beside Parse: a new option needs its line here as well as its case there, and
    /// the defaults quoted here are plain text that does not follow a changed default. Goes to
    /// standard output when help is asked for, and to standard error after a bad option.
    /// </summary>
    public const string Usage =
        """
        usage: vantorel server [--port P] [--bind ADDR] [--data DIR] [--tables DIR] [--dev] [--no-verify]
                               [--redis HOST:PORT --postgres CONNECTION] [--silo-port P] [--gateway-port P]
                               [--advertise ADDR] [--cluster-id ID] [--admin-port P] [--admin-bind ADDR]
               vantorel server audit [--data DIR | --postgres CONNECTION]
               vantorel server admin add NAME --role viewer|operator|owner [--data DIR | --postgres CONNECTION]
          --port P           port of the game socket and the configuration host (default 13010)
          --bind ADDR        address to listen on (default 127.0.0.1; "*" for every interface)
          --data DIR         folder of the accounts database and settings.json (default under the user's data folder)
          --tables DIR       the game tables to publish (default: the game's data/tables)
          --dev              developer switch: cheat boxes and commands are honoured
          --admin-port P     serve the operators' console and /metrics on this port (default: not served)
          --admin-bind ADDR  address of the console (default 127.0.0.1)
          --no-verify        pay stage claims and computer battles by the client's report, unreplayed (tests only)
        cluster (every node gives the same Redis and PostgreSQL; also VANTOREL_REDIS, VANTOREL_POSTGRES
        or "redis"/"postgres" in settings.json; a password goes in PGPASSWORD or ~/.pgpass, not here):
          --redis HOST:PORT  the Redis that keeps the cluster's membership
          --postgres CONN    the PostgreSQL database of every account, e.g. "Host=db;Database=vantorel;Username=game"
          --silo-port P      port the nodes talk to each other on (default: a free one)
          --gateway-port P   port for outside Orleans clients (default: none)
          --advertise ADDR   address the other nodes reach this one at (default: from --bind)
          --cluster-id ID    nodes with the same id form one cluster (default "vantorel")
        """;

    /// <summary>
    /// Read by WithClusterSettings only for a setting the command line left out; a value found here
    /// goes before settings.json.
    /// </summary>
    public const string RedisVariable = "VANTOREL_REDIS";
    public const string PostgresVariable = "VANTOREL_POSTGRES";

    /// <summary>
    /// Exit codes: 0 for help and for a stop that was asked for, 1 when the server could not start,
    /// 2 for bad options or settings. The subcommands return codes of their own.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, CancellationToken ct)
    {
        // A subcommand is recognised only as the first word, and gets the arguments after it;
        // anywhere later, Parse would refuse the word as an unknown option.
        if (args.Length > 0 && args[0] == "audit")
            return AuditMain.Run(args[1..], Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == "admin")
            return await Admin.AdminMain.RunAsync(args[1..], Console.In, Console.Out, Console.Error);
        GameServerOptions options;
        try
        {
            var parsed = Parse(args);
            if (parsed == null)
            {
                // Help is answered before settings.json is loaded, so a broken settings file
                // cannot hide it.
                Console.WriteLine(Usage);
                return 0;
            }
            options = WithClusterSettings(parsed, Environment.GetEnvironmentVariable, Hosting.ServerSettings.Load(parsed.DataDir));
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Declared before the signal registrations and the server, because using disposes in
        // reverse order: both are gone before the source their code cancels or listens to.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct);
        void OnSignal(PosixSignalContext signal)
        {
            signal.Cancel = true; // we stop in order instead of being killed
            stop.Cancel();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        await using var server = new GameServer(options);
        try
        {
            // A stop during the start may surface as some other exception than a cancellation, so
            // the first catch goes by the token and not by the type. Only a failure nobody asked
            // for reaches the second one and exit code 1; types not listed there go up to the
            // caller.
            await server.StartAsync(stop.Token);
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
            return 0; // asked to stop while still starting
        }
        catch (Exception e) when (e is IOException or InvalidDataException or DirectoryNotFoundException or InvalidOperationException or ArgumentException)
        {
            Console.Error.WriteLine($"server did not start: {e.Message}");
            return 1;
        }
        try
        {
            // This delay can end only by cancellation, so the exception swallowed below is the
            // normal way out of the wait.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException) { }
        // stop.Token is already cancelled here; passing it would tell the orderly stop to give up
        // at once.
        await server.StopAsync(CancellationToken.None);
        return 0;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so "-1", "+80" and " 80" fail to parse, as does a
    /// number too big for int. "65536" parses but fails the range check, and 0 passes.
    /// </summary>
    private static int PortValue(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535
            ? port
            : throw new ArgumentException($"{option} wants a number from 0 to 65535, not '{text}'");

    /// <summary>
    /// Fills the cluster options the command line left out from the environment, then from settings.json,
    /// and checks they make a cluster: Redis without the shared database would give every node its own accounts.
    /// </summary>
    public static GameServerOptions WithClusterSettings(GameServerOptions options, Func<string, string?> environment, Hosting.ServerSettings settings)
    {
        // Makes a blank value count as absent, so the next source is asked. With no --redis, a
        // VANTOREL_REDIS of two spaces and "db:6379" in settings.json, the result is "db:6379".
        static string? Given(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
        options = options with
        {
            Redis = options.Redis ?? Given(environment(RedisVariable)) ?? Given(settings.Redis),
            Postgres = options.Postgres ?? Given(environment(PostgresVariable)) ?? Given(settings.Postgres),
        };
        // Checked after the merge, so a database named in the environment satisfies a --redis
        // given on the command line. PostgreSQL without Redis is accepted.
        if (options.Redis != null && options.Postgres == null)
            throw new ArgumentException("--redis needs --postgres: the nodes of a cluster share one database");
        if (options.Redis != null)
        {
            try
            {
                // Parsed only to see whether it throws: nothing connects here, and the result is
                // dropped. A malformed text is thus reported with the option's name and the usage
                // text, before a server exists.
                _ = StackExchange.Redis.ConfigurationOptions.Parse(options.Redis);
            }
            catch (ArgumentException e)
            {
                throw new ArgumentException($"--redis wants HOST:PORT: {e.Message}");
            }
        }
        if (options.Postgres != null)
        {
            try
            {
                _ = new Npgsql.NpgsqlConnectionStringBuilder(options.Postgres);
            }
            catch (ArgumentException e)
            {
                // the text may hold a password: say what is wrong, not what was given
                throw new ArgumentException($"--postgres is not a PostgreSQL connection string: {e.Message}");
            }
        }
        return options;
    }

    /// <summary>Null when help was asked for.</summary>
    public static GameServerOptions? Parse(string[] args)
    {
        // Starts from the defaults and replaces one property at a time, so an option given twice
        // keeps its last value.
        var options = new GameServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Steps i onto the value, so the loop's own i++ then lands on the next option: in
            // "--port 80 --dev" it returns args[1] and the loop goes on at 2. When nothing
            // follows, i has not moved and args[i] still names the option in the message.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--port":
                    string text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                        throw new ArgumentException($"--port wants a number from 0 to 65535, not '{text}'");
                    options = options with { Port = port };
                    break;
                case "--bind": options = options with { Bind = Value() }; break;
                // Made absolute at once, so a relative folder means the one seen from the
                // directory the command was started in.
                case "--data": options = options with { DataDir = Path.GetFullPath(Value()) }; break;
                case "--tables": options = options with { TablesDir = Path.GetFullPath(Value()) }; break;
                case "--dev": options = options with { Dev = true }; break;
                case "--no-verify": options = options with { VerifyBattles = false }; break;
                case "--redis": options = options with { Redis = Value() }; break;
                case "--postgres": options = options with { Postgres = Value() }; break;
                // Arguments are evaluated left to right: args[i] is read as the option's name
                // before Value() moves i to the number. Swapped, the message would name the value
                // instead of the option.
                case "--silo-port": options = options with { SiloPort = PortValue(args[i], Value()) }; break;
                case "--gateway-port": options = options with { GatewayPort = PortValue(args[i], Value()) }; break;
                case "--advertise": options = options with { Advertise = Value() }; break;
                case "--cluster-id": options = options with { ClusterId = Value() }; break;
                case "--admin-port": options = options with { AdminPort = PortValue(args[i], Value()) }; break;
                case "--admin-bind": options = options with { AdminBind = Value() }; break;
                // Ends the parse on the spot: words after it are not looked at, but a bad option
                // before it has already thrown.
                case "-h" or "--help": return null;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        return options;
    }
}
