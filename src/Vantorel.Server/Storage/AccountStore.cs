using System.Collections.Concurrent;
using System.Data.Common;
using System.Security.Cryptography;
using Vantorel.Core.Accounts;

namespace Vantorel.Server.Storage;

/// <summary>
/// The accounts database: one SQLite file (WAL) for a node alone, or one PostgreSQL database a cluster
/// shares. Reads run beside the writers on pooled connections; every write goes to the writer threads,
/// which commit each change wholly or not at all and answer only once it is durable.
/// </summary>
public sealed class AccountStore : IDisposable
{
    public const string FileName = "accounts.db";
    public const int MaxNicknameAttempts = 20;

    /// <summary>Read connections kept open between reads: about as many as reads ever run at once.</summary>
    public const int MaxIdleReaders = 16;

    private readonly StoreProvider _provider;
    private readonly ConcurrentBag<StoreConnection> _idleReaders = [];
    private StoreThreads? _writer;
    private StoreThreads? _readers;

    private AccountStore(StoreProvider provider)
    {
        _provider = provider;
        Path = provider is SqliteProvider sqlite ? sqlite.Path : "";
    }

    /// <summary>The SQLite file; empty on PostgreSQL.</summary>
    public string Path { get; }

    /// <summary>Where the accounts are, for messages (no password).</summary>
    public string Describe => _provider.Describe;

    public int SchemaVersion { get; private set; }

    /// <summary>The SQLite store in <paramref name="dataDir"/>, created and migrated as needed.</summary>
    public static AccountStore Open(string dataDir)
    {
        PrivateFiles.CreateFolder(dataDir);
        string path = System.IO.Path.Combine(dataDir, FileName);
        PrivateFiles.RestrictFile(path);
        return Start(new SqliteProvider(path));
    }

    /// <summary>The PostgreSQL store a cluster shares, migrated as needed under the migration lock.</summary>
    public static AccountStore OpenPostgres(string connectionString) => Start(new PostgresProvider(connectionString));

    private static AccountStore Start(StoreProvider provider)
    {
        var store = new AccountStore(provider);
        try
        {
            store.SchemaVersion = provider.Migrate(Migrations.Steps);
        }
        catch
        {
            provider.Dispose();
            throw;
        }
        // readers and writers renew their connections together: a restart of the database broke them all
        var epoch = new ConnectionEpoch();
        store._writer = new StoreThreads(provider.OpenOwn, c => c.BeginTransaction(), "accounts writer", provider.WriterThreads, provider.MaxGroup, epoch);
        if (provider.ReaderThreads > 0)
            store._readers = new StoreThreads(provider.OpenOwn, provider.BeginRead, "accounts reader", provider.ReaderThreads, 1, epoch);
        return store;
    }

    /// <summary>The schema as it stands, in words common to both providers.</summary>
    public SchemaShape ReadSchema() => _provider.ReadSchema();

    /// <summary>
    /// Runs <paramref name="change"/> in one write transaction on the writer thread; an exception rolls all of
    /// it back and comes out of the task. The task ends once the change is durable.
    /// </summary>
    /// <param name="bulk">Yields to other changes when many wait (see <see cref="StoreThreads"/>): for new accounts.</param>
    public Task<T> WriteAsync<T>(long nowMs, string requestId, Func<StoreTransaction, T> change, bool bulk = false) =>
        (_writer ?? throw new ObjectDisposedException(nameof(AccountStore))).RunAsync(nowMs, requestId, change, bulk);

    /// <summary>
    /// <see cref="WriteAsync"/>, waited for: for tools and tests. Request handlers write through their
    /// account's grain instead, so no thread of the pool sits waiting on the disk.
    /// </summary>
    public T Write<T>(long nowMs, string requestId, Func<StoreTransaction, T> change) =>
        WriteAsync(nowMs, requestId, change).GetAwaiter().GetResult();

    /// <summary>The account of a login hash, or null when that id has never logged in. Reads only.</summary>
    public long? FindAccount(string loginHash) => Read(0, tx => FindAccount(tx, loginHash));

    /// <inheritdoc cref="FindAccount(string)"/>
    public Task<long?> FindAccountAsync(string loginHash) => ReadAsync(tx => FindAccount(tx, loginHash));

    private static long? FindAccount(StoreTransaction tx, string loginHash) =>
        tx.Scalar("SELECT id FROM accounts WHERE login_hash = @h", ("@h", loginHash)) is { } id and not DBNull ? Convert.ToInt64(id) : null;

    /// <summary>
    /// <see cref="Read{T}"/> off the caller's thread where the store is a server (the read threads wait
    /// on the network, not the pool's); inline on a local file.
    /// </summary>
    public Task<T> ReadAsync<T>(Func<StoreTransaction, T> query) =>
        _readers != null ? _readers.RunAsync(0, "", query) : Task.FromResult(Read(0, query));

    /// <summary>Notes a new session of an account: the login time, and the country unless it is the re-login counter.</summary>
    public Task NoteLoginAsync(long accountId, long nowMs, int country, string requestId) =>
        WriteAsync(nowMs, requestId, tx => tx.Execute(
            "UPDATE accounts SET last_login_ms = @t, country = CASE WHEN @c >= 0 THEN @c ELSE country END WHERE id = @a",
            ("@t", nowMs), ("@c", country), ("@a", accountId)));

    /// <summary>Runs <paramref name="query"/> in one read transaction beside the writers (WAL readers never block).</summary>
    public T Read<T>(long nowMs, Func<StoreTransaction, T> query)
    {
        // a connection kept from an earlier read has its statements prepared and its settings made
        var connection = _idleReaders.TryTake(out var idle) ? idle : _provider.OpenOwn();
        T result;
        try
        {
            using var transaction = _provider.BeginRead(connection.Connection);
            result = query(new StoreTransaction(connection, transaction, nowMs, ""));
            transaction.Commit();
        }
        catch
        {
            // whatever went wrong, the next read starts on a fresh connection
            connection.Dispose();
            throw;
        }
        if (_writer == null || _idleReaders.Count >= MaxIdleReaders)
            connection.Dispose();
        else
            _idleReaders.Add(connection);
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
            if (tx.Scalar("SELECT id FROM accounts WHERE login_hash = @h", ("@h", loginHash)) is { } existing and not DBNull)
                return (Convert.ToInt64(existing), false);

            // another node may be creating the same account right now, or drawing the same nickname: the unique
            // login hash and nickname key make one of us wait for the other's commit, insert nothing and see which
            // it was: the same account (it is done) or only the same name (draw again)
            long id = 0;
            for (int attempt = 0; id == 0; attempt++)
            {
                if (attempt == MaxNicknameAttempts)
                    throw new InvalidOperationException("no free nickname found");
                string nickname = NewNickname(attempt, starter.NicknamePrefix);
                string key = Economy.NicknameKey.Of(nickname), capitals = Economy.NicknameKey.OfCapitals(nickname);
                if (tx.Scalar("SELECT 1 FROM accounts WHERE nickname_key = @k OR nickname_caps_key = @c", ("@k", key), ("@c", capitals)) != null)
                    continue;
                object? inserted = tx.Scalar(
                    """
                    INSERT INTO accounts (login_hash, nickname, nickname_key, nickname_caps_key, exp, grade, coins, bonus_rubies, real_rubies, stage, difficulty,
                                          country, created_ms, last_login_ms)
                    VALUES (@h, @n, @k, @c, @exp, @grade, @coins, @bonus, @real, @stage, @diff, @country, @now, @now)
                    ON CONFLICT DO NOTHING
                    RETURNING id
                    """,
                    ("@h", loginHash), ("@n", nickname), ("@k", key), ("@c", capitals), ("@exp", (long)starter.Exp), ("@grade", (long)starter.Grade), ("@coins", (long)starter.Coins),
                    ("@bonus", (long)starter.BonusRubies), ("@real", (long)starter.Rubies), ("@stage", (long)starter.Stage),
                    ("@diff", (long)starter.Difficulty), ("@country", (long)Math.Max(country, 0)), ("@now", nowMs));
                if (inserted is not null and not DBNull)
                    id = Convert.ToInt64(inserted);
                else if (tx.Scalar("SELECT id FROM accounts WHERE login_hash = @h", ("@h", loginHash)) is { } made and not DBNull)
                    return (Convert.ToInt64(made), false);
            }


            // a handful of statements however big the starter is: each is a round trip to a database server
            var ledger = new List<(string Item, long Delta, long Balance)>
            {
                (LedgerItems.Coins, starter.Coins, starter.Coins),
                (LedgerItems.BonusRubies, starter.BonusRubies, starter.BonusRubies),
                (LedgerItems.RealRubies, starter.Rubies, starter.Rubies),
                (LedgerItems.Exp, starter.Exp, starter.Exp),
                (LedgerItems.Grade, starter.Grade, starter.Grade),
                (LedgerItems.Stage, starter.Stage, starter.Stage),
            };
            var cards = new List<object?[]>();
            for (int i = 0; i < starter.Cards.Count; i++)
            {
                var card = starter.Cards[i];
                cards.Add([id, card.Unit, card.Level, card.Count, nowMs, i + 1]);
                ledger.Add((LedgerItems.Card(card.Unit), card.Count, card.Count));
                ledger.Add((LedgerItems.CardLevel(card.Unit), card.Level, card.Level));
            }
            tx.InsertRows("cards", ["account_id", "unit_key", "level", "count", "acquired_ms", "seq"], cards);
            var slots = new List<object?[]>();
            for (int deck = 0; deck < starter.Decks.Count; deck++)
                for (int slot = 0; slot < starter.Decks[deck].Count; slot++)
                    if (starter.Decks[deck][slot].Length > 0)
                        slots.Add([id, deck, slot, starter.Decks[deck][slot]]);
            tx.InsertRows("deck_slots", ["account_id", "deck", "slot", "unit_key"], slots);
            // opened "at 1970": every box, the first daily one included, is ready at once
            tx.InsertRows("box_times", ["account_id", "slot", "opened_ms"], [[id, 0, 0L], [id, 1, 0L], [id, 2, 0L]]);
            var skills = new List<object?[]>();
            for (int num = 0; num < starter.SkillLevels.Count; num++)
            {
                skills.Add([id, num, starter.SkillLevels[num]]);
                if (starter.SkillLevels[num] != 0)
                    ledger.Add((LedgerItems.Skill(num), starter.SkillLevels[num], starter.SkillLevels[num]));
            }
            tx.InsertRows("skills", ["account_id", "num", "level"], skills);
            tx.AppendLedger(id, "starter", ledger);
            // last: the rows it counts itself into stay locked until the commit (spread over shards by account)
            Economy.RankingCounts.Enter(tx, id, trophies: 0, stage: starter.Stage);
            return (id, true);
        }, bulk: true);
    }

    /// <summary>
    /// Digits of a generated nickname's first ten draws; later draws take nine, so a crowded range cannot stall
    /// sign-ups. Tests shrink it to make draws clash.
    /// </summary>
    public int NicknameDigits { get; set; } = 6;

    private string NewNickname(int attempt, string prefix)
    {
        int digits = attempt < 10 ? Math.Clamp(NicknameDigits, 1, 9) : 9;
        return prefix + RandomNumberGenerator.GetInt32((int)Math.Pow(10, digits - 1), (int)Math.Pow(10, digits));
    }

    public AccountSnapshot? Load(long accountId) => Read(0, tx => Load(tx, accountId));

    /// <inheritdoc cref="Load(long)"/>
    public Task<AccountSnapshot?> LoadAsync(long accountId) => ReadAsync(tx => Load(tx, accountId));

    private static AccountSnapshot? Load(StoreTransaction tx, long accountId)
    {
        DbDataReader Query(string sql) => tx.Query(sql, ("@a", accountId));
        // integers are 64-bit in the store; the account's own fields are 32-bit where the protocol says so
        static int Int(DbDataReader reader, int i) => checked((int)reader.GetInt64(i));

        long banUntil = 0;
        string banReason = "";
        using (var reader = Query("SELECT until_ms, reason FROM bans WHERE account_id = @a"))
            if (reader.Read())
                (banUntil, banReason) = (reader.GetInt64(0), reader.GetString(1));

        AccountSnapshot snapshot;
        using (var reader = Query(
            """
            SELECT nickname, exp, grade, trophies, coins, bonus_rubies, real_rubies, stage, user_icon, difficulty, battle_count,
                   win_count, lose_count, perfect_wins, total_win_money, country, research_skill, research_end_ms, blocked
            FROM accounts WHERE id = @a
            """))
        {
            if (!reader.Read())
                return null;
            snapshot = new AccountSnapshot
            {
                Id = accountId,
                Nickname = reader.GetString(0),
                Exp = reader.GetInt64(1),
                Grade = Int(reader, 2),
                Trophies = Int(reader, 3),
                Coins = Int(reader, 4),
                BonusRubies = Int(reader, 5),
                RealRubies = Int(reader, 6),
                Stage = Int(reader, 7),
                UserIcon = Int(reader, 8),
                Difficulty = Int(reader, 9),
                BattleCount = Int(reader, 10),
                WinCount = Int(reader, 11),
                LoseCount = Int(reader, 12),
                PerfectWins = Int(reader, 13),
                TotalWinMoney = reader.GetInt64(14),
                Country = Int(reader, 15),
                ResearchSkill = Int(reader, 16),
                ResearchEndMs = reader.GetInt64(17),
                Blocked = reader.GetInt64(18) != 0,
                BanUntilMs = banUntil,
                BanReason = banReason,
            };
        }

        using (var reader = Query("SELECT unit_key, level, count FROM cards WHERE account_id = @a ORDER BY acquired_ms, seq, unit_key"))
            while (reader.Read())
                snapshot.Cards.Add((reader.GetString(0), Int(reader, 1), Int(reader, 2)));
        using (var reader = Query("SELECT deck, slot, unit_key FROM deck_slots WHERE account_id = @a ORDER BY deck, slot"))
            while (reader.Read())
                snapshot.DeckSlots.Add((Int(reader, 0), Int(reader, 1), reader.GetString(2)));
        using (var reader = Query("SELECT slot, opened_ms FROM box_times WHERE account_id = @a AND slot BETWEEN 0 AND 2"))
            while (reader.Read())
                snapshot.BoxTimes[Int(reader, 0)] = reader.GetInt64(1);
        using (var reader = Query("SELECT num, level, value FROM achievements WHERE account_id = @a AND num >= 0 ORDER BY num"))
            while (reader.Read())
                snapshot.Achievements.Add((Int(reader, 0), Int(reader, 1), Int(reader, 2)));
        using (var reader = Query("SELECT num, level FROM skills WHERE account_id = @a AND num >= 0 ORDER BY num"))
            while (reader.Read())
                snapshot.Skills.Add((Int(reader, 0), Int(reader, 1)));
        return snapshot;
    }

    public long CountAccounts() => Read(0, tx => Convert.ToInt64(tx.Scalar("SELECT COUNT(*) FROM accounts")));

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
        _readers?.Dispose();
        _readers = null;
        while (_idleReaders.TryTake(out var idle))
            idle.Dispose();
        _provider.Dispose();
    }
}
