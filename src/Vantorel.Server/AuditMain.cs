using Vantorel.Server.Economy;
using Vantorel.Server.Storage;

namespace Vantorel.Server;

/// <summary><c>vantorel server audit [--data DIR]</c>: replays the ledger and names every account that differs from it.</summary>
public static class AuditMain
{
    public const string Usage =
        """
        usage: vantorel server audit [--data DIR]
          --data DIR    folder of the accounts database (default under the user's data folder)
        exit code 0 when every account matches its ledger, 1 when one does not, 2 for a usage or store error
        """;

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string dataDir = GameServerOptions.DefaultDataDir();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--data" when i + 1 < args.Length:
                    dataDir = Path.GetFullPath(args[++i]);
                    break;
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
        if (!File.Exists(Path.Combine(dataDir, AccountStore.FileName)))
        {
            errors.WriteLine($"audit: no {AccountStore.FileName} in {dataDir}");
            return 2;
        }

        AuditReport report;
        try
        {
            using var store = AccountStore.Open(dataDir);
            report = LedgerAudit.Run(store);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            errors.WriteLine($"audit: cannot read the store in {dataDir}: {e.Message}");
            return 2;
        }

        foreach (var finding in report.Findings)
            output.WriteLine(finding);
        var differing = report.Differing.ToList();
        output.WriteLine(report.Clean
            ? $"audit: {report.Accounts} accounts, {report.LedgerRows} ledger rows: every account matches its ledger"
            : $"audit: {report.Accounts} accounts, {report.LedgerRows} ledger rows: {differing.Count} accounts differ from their ledger: {string.Join(", ", differing.Select(a => "#" + a))}");
        return report.Clean ? 0 : 1;
    }
}
