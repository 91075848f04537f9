using Vantorel.Server.Economy;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Soak;

/// <summary>What a store race left in the store: read after the storm, from the server's own SQLite file.</summary>
public static class StoreVerdict
{
    /// <summary>The ledger audit's findings (a balance below zero, an account that differs from its ledger); null when clean.</summary>
    public static string? Audit(string dataDir)
    {
        var output = new StringWriter();
        int code = AuditMain.Run(["--data", dataDir], output, output);
        if (code == 0)
            return null;
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return $"the audit failed (exit {code}): {string.Join("; ", lines.TakeLast(4))}";
    }

    /// <summary>Nicknames held side by side though they look alike, each key computed afresh from the name; null when none.</summary>
    public static string? LookAlikes(string dataDir)
    {
        var names = new List<string>();
        using (var store = AccountStore.Open(dataDir))
            store.Read(0, tx =>
            {
                using var reader = tx.Query("SELECT nickname FROM accounts");
                while (reader.Read())
                    names.Add(reader.GetString(0));
                return 0;
            });
        var twice = names.GroupBy(NicknameKey.Of).Concat(names.GroupBy(NicknameKey.OfCapitals))
            .Where(g => g.Count() > 1).Select(g => string.Join(" / ", g)).Distinct().ToList();
        return twice.Count == 0 ? null : $"{twice.Count} look-alike nicknames held side by side: {string.Join(", ", twice.Take(5))}";
    }
}
