using System.Data.Common;

namespace Vantorel.Server.Storage;

/// <summary>
/// Schema versions, applied in order, each in one transaction, on SQLite and PostgreSQL alike. Never edit a
/// released step: add a new one. The SQL is common to both, with a few words each provider spells its own way:
/// <list type="bullet">
/// <item><c>{id}</c>: a 64-bit key the store assigns (SQLite's rowid alias, PostgreSQL's identity column);
/// <c>{serial}</c> the same, never reused (SQLite's AUTOINCREMENT);</item>
/// <item><c>INTEGER</c>: 64-bit on both, as SQLite's integers are;</item>
/// <item><c>{nocase}</c>: text compared without case (SQLite's NOCASE, an ICU collation on PostgreSQL).</item>
/// </list>
/// What cannot be written in common (triggers) comes per provider in the step.
/// </summary>
internal static class Migrations
{
    public static readonly IReadOnlyList<MigrationStep> Steps =
    [
        // 1: accounts and everything the economy, rooms and rankings keep per account
        new(
            """
            CREATE TABLE accounts (
                id {id},
                login_hash TEXT NOT NULL UNIQUE,
                nickname TEXT NOT NULL {nocase} UNIQUE,
                exp INTEGER NOT NULL DEFAULT 0,
                grade INTEGER NOT NULL DEFAULT 1,
                trophies INTEGER NOT NULL DEFAULT 0,
                coins INTEGER NOT NULL DEFAULT 0,
                bonus_rubies INTEGER NOT NULL DEFAULT 0,
                real_rubies INTEGER NOT NULL DEFAULT 0,
                stage INTEGER NOT NULL DEFAULT 1,
                user_icon INTEGER NOT NULL DEFAULT 0,
                difficulty INTEGER NOT NULL DEFAULT 1,
                battle_count INTEGER NOT NULL DEFAULT 0,
                win_count INTEGER NOT NULL DEFAULT 0,
                lose_count INTEGER NOT NULL DEFAULT 0,
                perfect_wins INTEGER NOT NULL DEFAULT 0,
                total_win_money INTEGER NOT NULL DEFAULT 0,
                country INTEGER NOT NULL DEFAULT 0,
                research_skill INTEGER NOT NULL DEFAULT -1,
                research_end_ms INTEGER NOT NULL DEFAULT 0,
                blocked INTEGER NOT NULL DEFAULT 0,
                created_ms INTEGER NOT NULL,
                last_login_ms INTEGER NOT NULL
            );
            CREATE INDEX accounts_trophies ON accounts(trophies DESC, id);
            CREATE INDEX accounts_stage ON accounts(stage DESC, id);

            CREATE TABLE cards (
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                unit_key TEXT NOT NULL,
                level INTEGER NOT NULL DEFAULT 1,
                count INTEGER NOT NULL DEFAULT 0,
                acquired_ms INTEGER NOT NULL,
                PRIMARY KEY (account_id, unit_key)
            );

            CREATE TABLE deck_slots (
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                deck INTEGER NOT NULL CHECK (deck BETWEEN 0 AND 2),
                slot INTEGER NOT NULL CHECK (slot BETWEEN 0 AND 4),
                unit_key TEXT NOT NULL,
                PRIMARY KEY (account_id, deck, slot)
            );

            -- slot 0: ad box, 1: 8-hour daily box, 2: 2-hour box; last opened, ms
            CREATE TABLE box_times (
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                slot INTEGER NOT NULL,
                opened_ms INTEGER NOT NULL,
                PRIMARY KEY (account_id, slot)
            );

            -- every box opened, for the ad box's window and for audits
            CREATE TABLE box_opens (
                id {id},
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                box_type INTEGER NOT NULL,
                box_key TEXT NOT NULL,
                opened_ms INTEGER NOT NULL
            );
            CREATE INDEX box_opens_account ON box_opens(account_id, box_type, opened_ms);

            -- reward boxes won in battle: one open each
            CREATE TABLE reward_grants (
                id {id},
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                box_key TEXT NOT NULL,
                granted_ms INTEGER NOT NULL,
                opened_ms INTEGER
            );
            CREATE INDEX reward_grants_open ON reward_grants(account_id, box_key, opened_ms);

            CREATE TABLE achievements (
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                num INTEGER NOT NULL,
                level INTEGER NOT NULL DEFAULT 0,
                value INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (account_id, num)
            );

            CREATE TABLE skills (
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                num INTEGER NOT NULL,
                level INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (account_id, num)
            );

            -- the stage being played, so a reward is paid once per started stage
            CREATE TABLE stage_runs (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                stage INTEGER NOT NULL,
                started_ms INTEGER NOT NULL,
                enemy_changes INTEGER NOT NULL DEFAULT 0,
                ad_ms INTEGER NOT NULL DEFAULT 0,
                rewarded INTEGER NOT NULL DEFAULT 0
            );

            -- week: ISO year * 100 + ISO week
            CREATE TABLE weekly_points (
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                week INTEGER NOT NULL,
                points INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (account_id, week)
            );
            CREATE INDEX weekly_points_rank ON weekly_points(week, points DESC, account_id);

            -- a finished week's standings, kept for its reward
            CREATE TABLE weekly_results (
                week INTEGER NOT NULL,
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                rank INTEGER NOT NULL,
                points INTEGER NOT NULL,
                claimed_ms INTEGER,
                PRIMARY KEY (week, account_id)
            );

            -- append-only: every change of currency, cards, levels, stage or trophies writes one row
            CREATE TABLE ledger (
                id {serial},
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                at_ms INTEGER NOT NULL,
                reason TEXT NOT NULL,
                item TEXT NOT NULL,
                delta INTEGER NOT NULL,
                balance INTEGER NOT NULL,
                request_id TEXT NOT NULL
            );
            CREATE INDEX ledger_account ON ledger(account_id, id);
            """,
            Sqlite:
            """
            CREATE TRIGGER ledger_no_update BEFORE UPDATE ON ledger BEGIN SELECT RAISE(ABORT, 'the ledger is append-only'); END;
            CREATE TRIGGER ledger_no_delete BEFORE DELETE ON ledger BEGIN SELECT RAISE(ABORT, 'the ledger is append-only'); END;
            """,
            Postgres:
            """
            CREATE FUNCTION ledger_append_only() RETURNS trigger LANGUAGE plpgsql AS
                $$ BEGIN RAISE EXCEPTION 'the ledger is append-only'; END $$;
            CREATE TRIGGER ledger_no_update BEFORE UPDATE ON ledger FOR EACH ROW EXECUTE FUNCTION ledger_append_only();
            CREATE TRIGGER ledger_no_delete BEFORE DELETE ON ledger FOR EACH ROW EXECUTE FUNCTION ledger_append_only();
            """),

        // 2: the order cards were gained in, which SQLite kept in its rowid and PostgreSQL has no word for
        new(
            """
            ALTER TABLE cards ADD COLUMN seq INTEGER NOT NULL DEFAULT 0;
            """,
            Sqlite:
            """
            UPDATE cards SET seq = rowid;
            """),

        // 3: how many accounts hold each score of a ranking, so a player's place is a sum over scores,
        // not a count over a million accounts ("trophies", "stage", and "week:" + the week's key)
        new(
            """
            CREATE TABLE ranking_counts (
                board TEXT NOT NULL,
                score INTEGER NOT NULL,
                accounts INTEGER NOT NULL,
                PRIMARY KEY (board, score)
            );
            INSERT INTO ranking_counts (board, score, accounts) SELECT 'trophies', trophies, COUNT(*) FROM accounts GROUP BY trophies;
            INSERT INTO ranking_counts (board, score, accounts) SELECT 'stage', stage, COUNT(*) FROM accounts GROUP BY stage;
            INSERT INTO ranking_counts (board, score, accounts)
                SELECT 'week:' || CAST(week AS TEXT), points, COUNT(*) FROM weekly_points GROUP BY week, points;
            """),

        // 4: the seats of every running battle, so a room whose node died is rebuilt elsewhere and settled once
        new(
            """
            CREATE TABLE battle_seats (
                room_id INTEGER NOT NULL,
                slot INTEGER NOT NULL,
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                mode INTEGER NOT NULL,
                trophies INTEGER NOT NULL,
                started_ms INTEGER NOT NULL,
                settled_ms INTEGER,
                winner_slot INTEGER,
                coins INTEGER,
                exp INTEGER,
                perfect INTEGER,
                reward_box TEXT,
                trophies_won INTEGER,
                trophies_lost INTEGER,
                PRIMARY KEY (room_id, slot)
            );
            CREATE INDEX battle_seats_account ON battle_seats(account_id, started_ms);
            """),

        // 5: nicknames unique by their look-alike key (see NicknameKey), and no balance written below zero
        // whichever grain or node writes it. Triggers on both stores rather than a CHECK: SQLite cannot add one to
        // a table it has, and on PostgreSQL a CHECK would refuse every later write of an account that a past race
        // left below zero (its logins, its wins); these refuse only a balance going below zero or lower still.
        new(
            """
            ALTER TABLE accounts ADD COLUMN nickname_key TEXT;
            CREATE UNIQUE INDEX accounts_nickname_look_alike ON accounts(nickname_key);
            """,
            Sqlite:
            """
            CREATE TRIGGER accounts_not_negative_insert BEFORE INSERT ON accounts
                WHEN NEW.coins < 0 OR NEW.bonus_rubies < 0 OR NEW.real_rubies < 0 OR NEW.exp < 0 OR NEW.trophies < 0
                BEGIN SELECT RAISE(ABORT, 'a balance may not go below zero'); END;
            CREATE TRIGGER accounts_not_negative_update BEFORE UPDATE OF coins, bonus_rubies, real_rubies, exp, trophies ON accounts
                WHEN (NEW.coins < 0 AND NEW.coins < OLD.coins) OR (NEW.bonus_rubies < 0 AND NEW.bonus_rubies < OLD.bonus_rubies)
                  OR (NEW.real_rubies < 0 AND NEW.real_rubies < OLD.real_rubies) OR (NEW.exp < 0 AND NEW.exp < OLD.exp)
                  OR (NEW.trophies < 0 AND NEW.trophies < OLD.trophies)
                BEGIN SELECT RAISE(ABORT, 'a balance may not go below zero'); END;
            CREATE TRIGGER cards_not_negative_insert BEFORE INSERT ON cards WHEN NEW.count < 0
                BEGIN SELECT RAISE(ABORT, 'a card count may not go below zero'); END;
            CREATE TRIGGER cards_not_negative_update BEFORE UPDATE OF count ON cards WHEN NEW.count < 0 AND NEW.count < OLD.count
                BEGIN SELECT RAISE(ABORT, 'a card count may not go below zero'); END;
            """,
            Postgres:
            """
            CREATE FUNCTION below_zero() RETURNS trigger LANGUAGE plpgsql AS
                $$ BEGIN RAISE EXCEPTION 'a balance may not go below zero' USING ERRCODE = 'check_violation'; END $$;
            CREATE TRIGGER accounts_not_negative_insert BEFORE INSERT ON accounts FOR EACH ROW
                WHEN (NEW.coins < 0 OR NEW.bonus_rubies < 0 OR NEW.real_rubies < 0 OR NEW.exp < 0 OR NEW.trophies < 0)
                EXECUTE FUNCTION below_zero();
            CREATE TRIGGER accounts_not_negative_update BEFORE UPDATE ON accounts FOR EACH ROW
                WHEN ((NEW.coins < 0 AND NEW.coins < OLD.coins) OR (NEW.bonus_rubies < 0 AND NEW.bonus_rubies < OLD.bonus_rubies)
                  OR (NEW.real_rubies < 0 AND NEW.real_rubies < OLD.real_rubies) OR (NEW.exp < 0 AND NEW.exp < OLD.exp)
                  OR (NEW.trophies < 0 AND NEW.trophies < OLD.trophies))
                EXECUTE FUNCTION below_zero();
            CREATE TRIGGER cards_not_negative_insert BEFORE INSERT ON cards FOR EACH ROW WHEN (NEW.count < 0) EXECUTE FUNCTION below_zero();
            CREATE TRIGGER cards_not_negative_update BEFORE UPDATE ON cards FOR EACH ROW
                WHEN (NEW.count < 0 AND NEW.count < OLD.count) EXECUTE FUNCTION below_zero();
            """,
            Code: NicknameKeys.FillExisting),

        // 6: the bottom scores of ranking_counts (0 and 1, where every new account enters) spread over 64 rows by
        // account id, so concurrent sign-ups no longer queue on one locked row; other scores keep shard 0
        new(
            """
            CREATE TABLE ranking_counts_sharded (
                board TEXT NOT NULL,
                score INTEGER NOT NULL,
                shard INTEGER NOT NULL,
                accounts INTEGER NOT NULL,
                PRIMARY KEY (board, score, shard)
            );
            INSERT INTO ranking_counts_sharded (board, score, shard, accounts)
                SELECT 'trophies', trophies, CASE WHEN trophies <= 1 THEN id % 64 ELSE 0 END AS shard, COUNT(*)
                FROM accounts GROUP BY trophies, shard;
            INSERT INTO ranking_counts_sharded (board, score, shard, accounts)
                SELECT 'stage', stage, CASE WHEN stage <= 1 THEN id % 64 ELSE 0 END AS shard, COUNT(*)
                FROM accounts GROUP BY stage, shard;
            INSERT INTO ranking_counts_sharded (board, score, shard, accounts)
                SELECT 'week:' || CAST(week AS TEXT), points, CASE WHEN points <= 1 THEN account_id % 64 ELSE 0 END AS shard, COUNT(*)
                FROM weekly_points GROUP BY week, points, shard;
            DROP TABLE ranking_counts;
            ALTER TABLE ranking_counts_sharded RENAME TO ranking_counts;
            """),

        // 7: the operators' console: its sign-ins, the record of every change an operator made, bans with an
        // end and a reason, and the settings the configuration host serves without a restart
        new(
            """
            CREATE TABLE admin_users (
                id {id},
                name TEXT NOT NULL {nocase} UNIQUE,
                role TEXT NOT NULL CHECK (role IN ('viewer', 'operator', 'owner')),
                password_hash TEXT NOT NULL,
                failed_signins INTEGER NOT NULL DEFAULT 0,
                locked_until_ms INTEGER NOT NULL DEFAULT 0,
                created_ms INTEGER NOT NULL,
                last_signin_ms INTEGER NOT NULL DEFAULT 0
            );

            -- append-only, like the ledger: who did what to whom, when and why
            CREATE TABLE admin_audit (
                id {serial},
                at_ms INTEGER NOT NULL,
                admin TEXT NOT NULL,
                action TEXT NOT NULL,
                account_id INTEGER,
                detail TEXT NOT NULL,
                reason TEXT NOT NULL
            );
            CREATE INDEX admin_audit_account ON admin_audit(account_id, id);

            CREATE TABLE bans (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                until_ms INTEGER NOT NULL,
                reason TEXT NOT NULL,
                admin TEXT NOT NULL,
                at_ms INTEGER NOT NULL
            );

            CREATE TABLE live_settings (
                name TEXT PRIMARY KEY,
                value TEXT NOT NULL,
                updated_ms INTEGER NOT NULL,
                admin TEXT NOT NULL
            );
            """,
            Sqlite:
            """
            CREATE TRIGGER admin_audit_no_update BEFORE UPDATE ON admin_audit BEGIN SELECT RAISE(ABORT, 'the audit log is append-only'); END;
            CREATE TRIGGER admin_audit_no_delete BEFORE DELETE ON admin_audit BEGIN SELECT RAISE(ABORT, 'the audit log is append-only'); END;
            """,
            Postgres:
            """
            CREATE FUNCTION admin_audit_append_only() RETURNS trigger LANGUAGE plpgsql AS
                $$ BEGIN RAISE EXCEPTION 'the audit log is append-only'; END $$;
            CREATE TRIGGER admin_audit_no_update BEFORE UPDATE ON admin_audit FOR EACH ROW EXECUTE FUNCTION admin_audit_append_only();
            CREATE TRIGGER admin_audit_no_delete BEFORE DELETE ON admin_audit FOR EACH ROW EXECUTE FUNCTION admin_audit_append_only();
            """),

        // 8: the seed dealt for each stage start (a claim's record must be played on it), and the computer
        // battles each account was paid for, for the hourly cap
        new(
            """
            ALTER TABLE stage_runs ADD COLUMN seed INTEGER NOT NULL DEFAULT 0;
            CREATE TABLE computer_payouts (
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                paid_ms INTEGER NOT NULL
            );
            CREATE INDEX computer_payouts_account ON computer_payouts(account_id, paid_ms);
            """),

        // 9: a second look-alike key, the name as it reads in capitals (see NicknameKey.OfCapitals): "КЕМАL" beside
        // "KEMAL"; a name is taken when either key is
        new(
            """
            ALTER TABLE accounts ADD COLUMN nickname_caps_key TEXT;
            CREATE UNIQUE INDEX accounts_nickname_caps_look_alike ON accounts(nickname_caps_key);
            """,
            Code: NicknameKeys.FillCapitals),
    ];
}

/// <summary>
/// One schema version: the common SQL, then what each provider adds in its own words, then what only code can
/// compute, in the same transaction.
/// </summary>
internal sealed record MigrationStep(string Common, string? Sqlite = null, string? Postgres = null,
    Action<DbConnection, DbTransaction>? Code = null);
