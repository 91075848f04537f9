using Npgsql;

namespace Vantorel.Server.Bench;

/// <summary>
/// A PostgreSQL cluster of our own in a temporary folder on a free loopback port, trusting loopback
/// connections (nothing else can reach it). PostgreSQL will not run as root, so as root it runs as the
/// system's postgres user, which then owns the folder.
/// </summary>
public sealed class PrivatePostgres : PrivateService
{
    public const string User = "vantorel";

    private readonly string? _runAs;
    private readonly string _bin;

    private PrivatePostgres() : base("pg")
    {
        _runAs = IsRoot ? "postgres" : null;
        _bin = FindBin();
    }

    private string DataDir => Path.Combine(Folder, "data");

    /// <summary>The server's own database, for set-up.</summary>
    public string AdminConnectionString => ConnectionString("postgres");

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Database={database};Username={User};Pooling=true;Maximum Pool Size=64;Timeout=15";

    /// <param name="durable">Off for tests: commits skip the disk flush (the data goes with the folder anyway).</param>
    public static async Task<PrivatePostgres> StartAsync(bool durable = false)
    {
        var postgres = new PrivatePostgres();
        try
        {
            if (postgres._runAs != null)
                Run(null, "chown", postgres._runAs, postgres.Folder);
            Run(postgres._runAs, Path.Combine(postgres._bin, "initdb"), "-D", postgres.DataDir, "-U", User, "-A", "trust", "-E", "UTF8", "--no-sync");
            string options = $"-c listen_addresses=127.0.0.1 -p {postgres.Port} -k '{postgres.Folder}' -c max_connections=300 -c shared_buffers=64MB"
                + (durable ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off");
            postgres.Launch($"'{Path.Combine(postgres._bin, "postgres")}' -D '{postgres.DataDir}' {options}", postgres._runAs);
            await postgres.WaitUntilAsync(postgres.AcceptsLoginAsync, "postgres");
            return postgres;
        }
        catch
        {
            postgres.Dispose();
            throw;
        }
    }

    private async Task<bool> AcceptsLoginAsync()
    {
        try
        {
            await using var connection = new NpgsqlConnection(AdminConnectionString + ";Pooling=false");
            await connection.OpenAsync();
            return true;
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
        {
            return false;
        }
    }

    /// <summary>A new empty database; its connection string.</summary>
    public async Task<string> CreateDatabaseAsync(string name)
    {
        await using (var connection = new NpgsqlConnection(AdminConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            await command.ExecuteNonQueryAsync();
        }
        return ConnectionString(name);
    }

    private static string FindBin()
    {
        const string root = "/usr/lib/postgresql";
        var versions = Directory.Exists(root)
            ? Directory.GetDirectories(root).Where(d => File.Exists(Path.Combine(d, "bin", "postgres")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0).ToList()
            : [];
        return versions.Count > 0
            ? Path.Combine(versions[0], "bin")
            : throw new InvalidOperationException("PostgreSQL is not installed (tools/ensure-system.sh test installs it)");
    }

    /// <summary>As a crash: no checkpoint, the next start recovers from the log. Pools are left to find out.</summary>
    protected override void Halt() => Run(_runAs, Path.Combine(_bin, "pg_ctl"), "-D", DataDir, "-m", "immediate", "-w", "stop");

    protected override Task<bool> IsReadyAsync() => AcceptsLoginAsync();

    protected override void Stop()
    {
        NpgsqlConnection.ClearAllPools();
        Run(_runAs, Path.Combine(_bin, "pg_ctl"), "-D", DataDir, "-m", "immediate", "-w", "stop");
    }
}
