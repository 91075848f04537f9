/*
 * Parses the command line, opens one account store, runs the ledger audit over it and turns the
 * report into text and an exit code. Findings and the summary go to output, while usage and store
 * errors go to errors, so a script can read the two apart.
 */
using Vantorel.Server.Economy;
using Vantorel.Server.Storage;

namespace Vantorel.Server;

/// <summary><c>vantorel server audit [--data DIR]</c>: replays the ledger and names every account that differs from it.</summary>
public static class AuditMain
{
    public const string Usage =
        """
        usage: vantorel server audit [--data DIR | --postgres CONNECTION]
          --data DIR               folder of the accounts database (default under the user's data folder)
          --postgres CONNECTION    the cluster's PostgreSQL store instead
        exit code 0 when every account matches its ledger, 1 when one does not, 2 for a usage or store error
        """;

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string dataDir = GameServerOptions.DefaultDataDir();
        string? postgres = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option, so a trailing --data falls through to
                // the default case and returns 2. The increment then skips the value; if an option
                // is repeated, the last one wins.
                case "--data" when i + 1 < args.Length:
                    dataDir = Path.GetFullPath(args[++i]);
                    break;
                case "--postgres" when i + 1 < args.Length:
                    postgres = args[++i];
                    break;
                // Help returns at once, so options after it are not checked.
                case "-h" or "--help":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    errors.WriteLine($"unknown or incomplete option '{args[i]}'");
                    errors.WriteLine(Usage);
                    return 2;
            }
        }

        // an audit reads; it must not create an empty store where none was
        if (postgres == null && !File.Exists(Path.Combine(dataDir, AccountStore.FileName)))
        {
            errors.WriteLine($"audit: no {AccountStore.FileName} in {dataDir}");
            return 2;
        }

        AuditReport report;
        try
        {
            // PostgreSQL takes precedence when both options are given. The store is disposed
            // before the report is printed.
            using var store = postgres != null ? AccountStore.OpenPostgres(postgres) : AccountStore.Open(dataDir);
            // Only the exception kinds listed in the filter become exit code 2; others go on to
            // the caller.
            report = LedgerAudit.Run(store);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or System.Data.Common.DbException)
        {
            errors.WriteLine($"audit: cannot read the store {(postgres != null ? "in PostgreSQL" : "in " + dataDir)}: {e.Message}");
            return 2;
        }

        foreach (var finding in report.Findings)
            output.WriteLine(finding);
        var differing = report.Differing.ToList();
        output.WriteLine(report.Clean
            ? $"audit: {report.Accounts} accounts, {report.LedgerRows} ledger rows: every account matches its ledger"
            : $"audit: {report.Accounts} accounts, {report.LedgerRows} ledger rows: {differing.Count} accounts differ from their ledger: {string.Join(", ", differing.Select(a => "#" + a))}");
        // Exit code 1 is kept for a completed audit that found differences, apart from 2 for one
        // that could not run.
        return report.Clean ? 0 : 1;
    }
}
