using System.Data.Common;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Vantorel.Core.Accounts;

namespace Vantorel.Server.Storage;

/// <summary>
/// The accounts database (SQLite, WAL). Reads run concurrently on pooled connections; every write goes to
/// the one writer thread, which commits each change wholly or not at all and answers only once it is durable.
/// </summary>
public sealed class AccountStore : IDisposable
{
    public const string FileName = "accounts.db";
    public const int MaxNicknameAttempts = 20;

    private readonly string _connectionString;
    private StoreWriter? _writer;

    private AccountStore(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public int SchemaVersion { get; private set; }

    public static AccountStore Open(string dataDir)
    {
        PrivateFiles.CreateFolder(dataDir);
        string path = System.IO.Path.Combine(dataDir, FileName);
        PrivateFiles.RestrictFile(path);
        var store = new AccountStore(path);
        store.Migrate();
        store._writer = new StoreWriter(store.Connect, "accounts writer");
        return store;
    }

    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // FULL: a commit that was answered survives a power cut, not only a crash of this process
        pragma.CommandText = "PRAGMA busy_timeout = 10000; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    private void Migrate()
    {
        using var connection = Connect();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        int current = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"));
        if (current > Migrations.Steps.Count)
            throw new InvalidOperationException($"{Path} has schema version {current}, newer than this server knows ({Migrations.Steps.Count})");
        for (int version = current + 1; version <= Migrations.Steps.Count; version++)
        {
            using var transaction = connection.BeginTransaction();
            using var step = connection.CreateCommand();
            step.Transaction = transaction;
            step.CommandText = Migrations.Steps[version - 1] + $"\nPRAGMA user_version = {version};";
            step.ExecuteNonQuery();
            transaction.Commit();
        }
        SchemaVersion = Migrations.Steps.Count;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Runs <paramref name="change"/> in one write transaction on the writer thread; an exception rolls all of
    /// it back and comes out of the task. The task ends once the change is durable.
    /// </summary>
    public Task<T> WriteAsync<T>(long nowMs, string requestId, Func<StoreTransaction, T> change) =>
        (_writer ?? throw new ObjectDisposedException(nameof(AccountStore))).WriteAsync(nowMs, requestId, change);

    /// <summary>
    /// <see cref="WriteAsync"/>, waited for: for tools and tests. Request handlers write through their
    /// account's grain instead, so no thread of the pool sits waiting on the disk.
    /// </summary>
    public T Write<T>(long nowMs, string requestId, Func<StoreTransaction, T> change) =>
        WriteAsync(nowMs, requestId, change).GetAwaiter().GetResult();

    /// <summary>The account of a login hash, or null when that id has never logged in. Reads only.</summary>
    public long? FindAccount(string loginHash)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id FROM accounts WHERE login_hash = @h";
        command.Parameters.AddWithValue("@h", loginHash);
        return command.ExecuteScalar() as long?;
    }

    /// <summary>Notes a new session of an account: the login time, and the country unless it is the re-login counter.</summary>
    public Task NoteLoginAsync(long accountId, long nowMs, int country, string requestId) =>
        WriteAsync(nowMs, requestId, tx => tx.Execute(
            "UPDATE accounts SET last_login_ms = @t, country = CASE WHEN @c >= 0 THEN @c ELSE country END WHERE id = @a",
            ("@t", nowMs), ("@c", country), ("@a", accountId)));

    /// <summary>Runs <paramref name="query"/> in one read transaction beside the writers (WAL readers never block).</summary>
    public T Read<T>(long nowMs, Func<StoreTransaction, T> query)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction(deferred: true);
        T result = query(new StoreTransaction(connection, transaction, nowMs, ""));
        transaction.Commit();
        return result;
    }

    /// <summary>
    /// Finds the account of a login hash, creating it from the starter definition on first sight, and notes
    /// the login, all in one transaction. Concurrent first logins of one id end with one account.
    /// A negative country is the client's re-login counter, not a country. An existing account is returned
    /// untouched: its login is noted once its session is claimed.
    /// </summary>
    public Task<(long AccountId, bool Created)> GetOrCreateAsync(string loginHash, StarterAccount starter, long nowMs, int country, string requestId)
    {
        return WriteAsync(nowMs, requestId, tx =>
        {
            if (tx.Scalar("SELECT id FROM accounts WHERE login_hash = @h", ("@h", loginHash)) is long existing)
                return (existing, false);

            string nickname = NewNickname(tx, starter.NicknamePrefix);
            long id = (long)tx.Scalar(
                """
                INSERT INTO accounts (login_hash, nickname, exp, grade, coins, bonus_rubies, real_rubies, stage, difficulty,
                                      country, created_ms, last_login_ms)
                VALUES (@h, @n, @exp, @grade, @coins, @bonus, @real, @stage, @diff, @country, @now, @now)
                RETURNING id
                """,
                ("@h", loginHash), ("@n", nickname), ("@exp", starter.Exp), ("@grade", starter.Grade), ("@coins", starter.Coins),
                ("@bonus", starter.BonusRubies), ("@real", starter.Rubies), ("@stage", starter.Stage), ("@diff", starter.Difficulty),
                ("@country", Math.Max(country, 0)), ("@now", nowMs))!;

            const string reason = "starter";
            tx.AppendLedger(id, reason, LedgerItems.Coins, starter.Coins, starter.Coins);
            tx.AppendLedger(id, reason, LedgerItems.BonusRubies, starter.BonusRubies, starter.BonusRubies);
            tx.AppendLedger(id, reason, LedgerItems.RealRubies, starter.Rubies, starter.Rubies);
            tx.AppendLedger(id, reason, LedgerItems.Exp, starter.Exp, starter.Exp);
            tx.AppendLedger(id, reason, LedgerItems.Grade, starter.Grade, starter.Grade);
            tx.AppendLedger(id, reason, LedgerItems.Stage, starter.Stage, starter.Stage);
            foreach (var card in starter.Cards)
            {
                tx.Execute("INSERT INTO cards (account_id, unit_key, level, count, acquired_ms) VALUES (@a, @u, @l, @c, @t)",
                    ("@a", id), ("@u", card.Unit), ("@l", card.Level), ("@c", card.Count), ("@t", nowMs));
                tx.AppendLedger(id, reason, LedgerItems.Card(card.Unit), card.Count, card.Count);
                tx.AppendLedger(id, reason, LedgerItems.CardLevel(card.Unit), card.Level, card.Level);
            }
            for (int deck = 0; deck < starter.Decks.Count; deck++)
                for (int slot = 0; slot < starter.Decks[deck].Count; slot++)
                    if (starter.Decks[deck][slot].Length > 0)
                        tx.Execute("INSERT INTO deck_slots (account_id, deck, slot, unit_key) VALUES (@a, @d, @s, @u)",
                            ("@a", id), ("@d", deck), ("@s", slot), ("@u", starter.Decks[deck][slot]));
            // opened "at 1970": every box, the first daily one included, is ready at once
            for (int slot = 0; slot < 3; slot++)
                tx.Execute("INSERT INTO box_times (account_id, slot, opened_ms) VALUES (@a, @s, 0)", ("@a", id), ("@s", slot));
            for (int num = 0; num < starter.SkillLevels.Count; num++)
            {
                tx.Execute("INSERT INTO skills (account_id, num, level) VALUES (@a, @n, @l)", ("@a", id), ("@n", num), ("@l", starter.SkillLevels[num]));
                if (starter.SkillLevels[num] != 0)
                    tx.AppendLedger(id, reason, LedgerItems.Skill(num), starter.SkillLevels[num], starter.SkillLevels[num]);
            }
            return (id, true);
        });
    }

    private static string NewNickname(StoreTransaction tx, string prefix)
    {
        for (int attempt = 0; attempt < MaxNicknameAttempts; attempt++)
        {
            // more digits after repeated clashes, so a crowded range cannot stall sign-ups
            int digits = attempt < 10 ? 6 : 9;
            string name = prefix + RandomNumberGenerator.GetInt32((int)Math.Pow(10, digits - 1), (int)Math.Pow(10, digits));
            if (tx.Scalar("SELECT 1 FROM accounts WHERE nickname = @n", ("@n", name)) == null)
                return name;
        }
        throw new InvalidOperationException("no free nickname found");
    }

    public AccountSnapshot? Load(long accountId)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction(deferred: true);
        SqliteCommand Command(string sql)
        {
            var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            command.Parameters.AddWithValue("@a", accountId);
            return command;
        }

        AccountSnapshot snapshot;
        using (var command = Command(
            """
            SELECT nickname, exp, grade, trophies, coins, bonus_rubies, real_rubies, stage, user_icon, difficulty, battle_count,
                   win_count, lose_count, perfect_wins, total_win_money, country, research_skill, research_end_ms, blocked
            FROM accounts WHERE id = @a
            """))
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read())
                return null;
            snapshot = new AccountSnapshot
            {
                Id = accountId,
                Nickname = reader.GetString(0),
                Exp = reader.GetInt64(1),
                Grade = reader.GetInt32(2),
                Trophies = reader.GetInt32(3),
                Coins = reader.GetInt32(4),
                BonusRubies = reader.GetInt32(5),
                RealRubies = reader.GetInt32(6),
                Stage = reader.GetInt32(7),
                UserIcon = reader.GetInt32(8),
                Difficulty = reader.GetInt32(9),
                BattleCount = reader.GetInt32(10),
                WinCount = reader.GetInt32(11),
                LoseCount = reader.GetInt32(12),
                PerfectWins = reader.GetInt32(13),
                TotalWinMoney = reader.GetInt64(14),
                Country = reader.GetInt32(15),
                ResearchSkill = reader.GetInt32(16),
                ResearchEndMs = reader.GetInt64(17),
                Blocked = reader.GetInt64(18) != 0,
            };
        }

        using (var command = Command("SELECT unit_key, level, count FROM cards WHERE account_id = @a ORDER BY acquired_ms, rowid"))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
                snapshot.Cards.Add((reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)));
        using (var command = Command("SELECT deck, slot, unit_key FROM deck_slots WHERE account_id = @a ORDER BY deck, slot"))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
                snapshot.DeckSlots.Add((reader.GetInt32(0), reader.GetInt32(1), reader.GetString(2)));
        using (var command = Command("SELECT slot, opened_ms FROM box_times WHERE account_id = @a AND slot BETWEEN 0 AND 2"))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
                snapshot.BoxTimes[reader.GetInt32(0)] = reader.GetInt64(1);
        using (var command = Command("SELECT num, level, value FROM achievements WHERE account_id = @a AND num >= 0 ORDER BY num"))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
                snapshot.Achievements.Add((reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2)));
        using (var command = Command("SELECT num, level FROM skills WHERE account_id = @a AND num >= 0 ORDER BY num"))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
                snapshot.Skills.Add((reader.GetInt32(0), reader.GetInt32(1)));
        transaction.Commit();
        return snapshot;
    }

    public long CountAccounts()
    {
        using var connection = Connect();
        return (long)Scalar(connection, "SELECT COUNT(*) FROM accounts")!;
    }

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
        try
        {
            using var connection = Connect();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            command.ExecuteNonQuery();
            SqliteConnection.ClearPool(connection);
        }
        catch (SqliteException)
        {
            // the WAL stays and is replayed on the next open; nothing committed is lost
        }
    }
}
