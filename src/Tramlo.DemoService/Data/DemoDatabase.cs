/*
 * Stores the seed's organisations, users and plan templates beside the learners' progress and
 * attempts in one SQLite file. EnsureSchema has to run first, because the other operations name
 * its tables. ApplySeed then replaces the template rows when the seed's hash differs, and
 * LoadCatalogue turns them into the DemoCatalogue. ApplyAttempts checks posted records against
 * that catalogue and writes what ReadProgress and ReadAttempts return. Each operation opens and
 * disposes its own connection, and the two that write many rows do so in a transaction.
 */
using System.Collections.Immutable;
using Microsoft.Data.Sqlite;

namespace Tramlo.DemoService.Data;

/// <summary>What a learner has done with one plan entry; absent until their first attempt at it.</summary>
/// <summary>A learner's progress on one entry; UpdatedAt is when an attempt last changed it ("" when unknown).</summary>
public sealed record EntryProgress(string Status, string Success, string Location, string Data, string LastAttempted, string TimeSpent, string UpdatedAt = "");

/// <summary>One attempt record as the app posts it, checked.</summary>
public sealed record AttemptRecord(string ActivityId, string? Start, string Duration, string Location, string Data, string Status);

/// <summary>
/// The demo service's SQLite database (demo.db in its data folder): the organisations, users and
/// plan templates written from the seed, each learner's progress and every attempt received. The
/// identity provider's tables (applications, authorizations, tokens) live in the same file.
/// </summary>
public sealed class DemoDatabase
{
    public const string FILE_NAME = "demo.db";
    private readonly string _connectionString;

    public DemoDatabase(string dataFolder)
    {
        _pPath = Path.Combine(dataFolder, FILE_NAME);
        // Pooling keeps the open-per-operation pattern cheap. The timeout is in seconds: a command
        // that meets a locked database retries for up to 10 seconds before it fails.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = _pPath, Pooling = true, DefaultTimeout = 10 }.ToString();
    }

    public string _pPath { get; }
    public string _pConnectionString => _connectionString;

    /// <summary>
    /// Hands out an open connection that the caller owns and must dispose, which returns it to the
    /// pool.
    /// </summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Creates the service's own tables when missing; write-ahead logging lets readers and the attempt writer overlap.</summary>
    public void EnsureSchema()
    {
        using var db = Open();
        // Runs on its own, before any transaction, because SQLite cannot switch to write-ahead
        // logging inside one. The mode is recorded in the file, so later connections get it too.
        Execute(db, "PRAGMA journal_mode=WAL;");
        // Running this again changes nothing, but a table that exists also keeps its old columns
        // when a definition here is edited. Apart from demo_attempts, the INSERT statements in
        // this class list no columns, so their values must follow the column order given here.
        Execute(db, """
            CREATE TABLE IF NOT EXISTS demo_meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS demo_organisations (org_key TEXT PRIMARY KEY, code TEXT NOT NULL, domain TEXT NOT NULL,
                name TEXT NOT NULL, sign_in TEXT NOT NULL, min_version INTEGER NOT NULL, subscription_id TEXT NOT NULL,
                plan TEXT NOT NULL, theme_json TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS demo_users (org_key TEXT NOT NULL, username TEXT NOT NULL, first_name TEXT NOT NULL,
                last_name TEXT NOT NULL, email TEXT NOT NULL, salt BLOB NOT NULL, hash BLOB NOT NULL, PRIMARY KEY (org_key, username));
            CREATE TABLE IF NOT EXISTS demo_entries (plan TEXT NOT NULL, id TEXT NOT NULL, parent_id TEXT, position INTEGER NOT NULL,
                name TEXT NOT NULL, type TEXT NOT NULL, launch_options TEXT NOT NULL, package TEXT, document TEXT,
                status TEXT NOT NULL, success TEXT NOT NULL, location TEXT NOT NULL, data TEXT NOT NULL, colour TEXT NOT NULL,
                last_updated TEXT NOT NULL, plan_end_on TEXT NOT NULL, must_complete INTEGER NOT NULL, must_pass INTEGER NOT NULL,
                sequencing INTEGER NOT NULL, seq INTEGER NOT NULL, PRIMARY KEY (plan, id));
            CREATE TABLE IF NOT EXISTS demo_progress (org_key TEXT NOT NULL, username TEXT NOT NULL, entry_id TEXT NOT NULL,
                status TEXT NOT NULL, success TEXT NOT NULL, location TEXT NOT NULL, data TEXT NOT NULL,
                last_attempted TEXT NOT NULL, time_spent TEXT NOT NULL, updated_at TEXT NOT NULL,
                PRIMARY KEY (org_key, username, entry_id));
            CREATE TABLE IF NOT EXISTS demo_attempts (id INTEGER PRIMARY KEY AUTOINCREMENT, org_key TEXT NOT NULL,
                username TEXT NOT NULL, activity_id TEXT NOT NULL, start TEXT, duration TEXT NOT NULL, location TEXT NOT NULL,
                data TEXT NOT NULL, status TEXT NOT NULL, received_at TEXT NOT NULL);
            """);
    }

    /// <summary>
    /// Writes the seed's organisations, users and plans when the database holds no seed or another
    /// one; the learners' progress and attempts stay. Answers whether it wrote.
    /// </summary>
    public bool ApplySeed(DemoSeed seed)
    {
        using var db = Open();
        using var tx = db.BeginTransaction();
        // Returning here disposes the transaction without a commit, so nothing is written. A new
        // database has no stored hash, ReadMeta gives null, and the seed is applied.
        if (ReadMeta(db, tx, "seed_hash") == seed.Hash) return false;
        // All template rows go first because the inserts below are plain ones that would collide
        // with existing primary keys; this also drops whatever the new seed no longer lists.
        Execute(db, "DELETE FROM demo_organisations; DELETE FROM demo_users; DELETE FROM demo_entries;", tx);
        foreach (var org in seed.Organisations)
        {
            Execute(db, "INSERT INTO demo_organisations VALUES ($k, $c, $d, $n, $s, $m, $sub, $p, $t)", tx,
                ("$k", org._pKey), ("$c", org.Code), ("$d", org.Domain), ("$n", org.Name),
                ("$s", org.SignIn.ToString()), ("$m", org.MinVersion), ("$sub", org.SubscriptionId), ("$p", org.Plan), ("$t", org.ThemeJson));
            foreach (var user in org.Users)
            {
                // Only the salt and hash returned here reach the table, not the password. The user
                // name keeps the seed's casing, while progress and attempt rows hold it in lower
                // case, so a query joining these tables must allow for that.
                var (salt, hash) = PasswordHasher.Hash(user.Password);
                Execute(db, "INSERT INTO demo_users VALUES ($k, $u, $f, $l, $e, $salt, $hash)", tx,
                    ("$k", org._pKey), ("$u", user.Username), ("$f", user.FirstName), ("$l", user.LastName), ("$e", user.Email),
                    ("$salt", salt), ("$hash", hash));
            }
        }
        foreach (var (plan, entries) in seed.Plans)
        {
            // Numbers the plan's flattened list from 0 across all levels. Position cannot restore
            // that order, since it restarts for each group of siblings; LoadCatalogue therefore
            // sorts by seq.
            var seq = 0;
            foreach (var e in entries)
                Execute(db, """
                    INSERT INTO demo_entries VALUES ($plan, $id, $parent, $pos, $name, $type, $launch, $package, $document,
                        $status, $success, $location, $data, $colour, $updated, $end, $mc, $mp, $sequencing, $seq)
                    """, tx,
                    ("$plan", plan), ("$id", e.Id), ("$parent", e.ParentId), ("$pos", e.Position), ("$name", e.Name), ("$type", e.Type),
                    ("$launch", e.LaunchOptions), ("$package", e.Package), ("$document", e.Document), ("$status", e.Status),
                    ("$success", e.Success), ("$location", e.Location), ("$data", e.Data), ("$colour", e.Colour),
                    ("$updated", e.LastUpdated), ("$end", e.PlanEndOn), ("$mc", e.MustComplete), ("$mp", e.MustPass),
                    ("$sequencing", e.Sequencing), ("$seq", seq++));
        }
        // The hash is committed together with the rows it describes. If an insert fails, both roll
        // back, and the next call sees the old hash and tries again.
        WriteMeta(db, tx, "seed_hash", seed.Hash);
        tx.Commit();
        return true;
    }

    /// <summary>
    /// Builds a snapshot, so it belongs after ApplySeed: a catalogue loaded earlier does not see
    /// rows written later.
    /// </summary>
    public DemoCatalogue LoadCatalogue()
    {
        using var db = Open();
        var organisations = new List<DemoOrganisation>();
        // Columns are read by index, here and in the queries below, so a change to a SELECT list
        // must be matched in the numbers passed to the reader.
        using (var cmd = Command(db, "SELECT org_key, code, domain, name, sign_in, min_version, subscription_id, plan, theme_json FROM demo_organisations"))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                organisations.Add(new DemoOrganisation(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3),
                    Enum.Parse<EDemoSignIn>(r.GetString(4)), r.GetInt32(5), r.GetString(6), r.GetString(7), r.GetString(8)));
        var users = new List<DemoUser>();
        using (var cmd = Command(db, "SELECT org_key, username, first_name, last_name, email, salt, hash FROM demo_users"))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                users.Add(new DemoUser(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                    (byte[])r.GetValue(5), (byte[])r.GetValue(6)));
        var plans = new Dictionary<string, List<SeedEntry>>(StringComparer.Ordinal);
        using (var cmd = Command(db, """
            SELECT plan, id, parent_id, position, name, type, launch_options, package, document, status, success, location, data,
                   colour, last_updated, plan_end_on, must_complete, must_pass, sequencing FROM demo_entries ORDER BY plan, seq
            """))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                var plan = r.GetString(0);
                // A plan's list is created at its first row. A plan without entries has no rows
                // and so no key here, and DemoCatalogue.Entries answers an empty array for it.
                if (!plans.TryGetValue(plan, out var list)) plans[plan] = list = new List<SeedEntry>();
                // parent_id, package and document are the nullable columns of this table, hence
                // the IsDBNull checks on just those three. The three flags are stored as integers.
                list.Add(new SeedEntry(r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt32(3), r.GetString(4),
                    r.GetString(5), r.GetString(6), r.IsDBNull(7) ? null : r.GetString(7), r.IsDBNull(8) ? null : r.GetString(8),
                    r.GetString(9), r.GetString(10), r.GetString(11), r.GetString(12), r.GetString(13), r.GetString(14),
                    r.GetString(15), r.GetBoolean(16), r.GetBoolean(17), r.GetBoolean(18)));
            }
        return new DemoCatalogue(organisations, users, plans.ToDictionary(p => p.Key, p => p.Value.ToImmutableArray()));
    }

    /// <summary>The learner's progress by entry id.</summary>
    public Dictionary<string, EntryProgress> ReadProgress(string orgKey, string username)
    {
        // The user name is lowered to match how ApplyAttempts stores it. An entry the learner has
        // not attempted has no key in the result, so the caller has to fall back to the plan
        // template's values for it.
        using var db = Open();
        using var cmd = Command(db, """
            SELECT entry_id, status, success, location, data, last_attempted, time_spent, updated_at FROM demo_progress
            WHERE org_key = $k AND username = $u
            """, null, ("$k", orgKey), ("$u", username.ToLowerInvariant()));
        using var r = cmd.ExecuteReader();
        var progress = new Dictionary<string, EntryProgress>(StringComparer.Ordinal);
        while (r.Read())
            progress[r.GetString(0)] = new EntryProgress(r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7));
        return progress;
    }

    /// <summary>
    /// Stores posted attempts and applies them to the learner's progress in one transaction: the
    /// location and data become the attempt's, the status rises to the attempt's (never falls), and
    /// a completed entry counts as passed. Records of entries outside the learner's plan are skipped.
    /// Answers how many records were applied.
    /// </summary>
    public int ApplyAttempts(DemoOrganisation org, string username, IReadOnlyList<AttemptRecord> records, DemoCatalogue catalogue, DateTimeOffset now)
    {
        var user = username.ToLowerInvariant();
        // One UTC time serves the whole batch. The fixed-width form makes text order equal time
        // order; 14:05 at offset +02:00 ends in "T12:05:00.000Z".
        var received = now.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);
        using var db = Open();
        using var tx = db.BeginTransaction();
        var applied = 0;
        // Records are applied in list order. When two concern the same entry, the second builds on
        // the first, because ReadOne reads through the same transaction.
        foreach (var record in records)
        {
            var entry = catalogue.FindEntry(org.Plan, record.ActivityId);
            // A skipped record leaves no row in demo_attempts either, and it is not counted.
            if (entry == null) continue;
            Execute(db, """
                INSERT INTO demo_attempts (org_key, username, activity_id, start, duration, location, data, status, received_at)
                VALUES ($k, $u, $a, $s, $d, $l, $data, $st, $r)
                """, tx, ("$k", org.Key), ("$u", user), ("$a", record.ActivityId), ("$s", record.Start), ("$d", record.Duration),
                ("$l", record.Location), ("$data", record.Data), ("$st", record.Status), ("$r", received));

            var current = ReadOne(db, tx, org.Key, user, entry.Id);
            // Before the first attempt there is no progress row, so the comparison starts from the
            // template's status.
            var before = current?.Status ?? entry.Status;
            // With "Incomplete" (rank 2) stored, a posted "Outstanding" (1) leaves it alone and
            // "Completed" (3) replaces it. An unknown status ranks -1 and so cannot replace a
            // known one.
            var status = Rank(record.Status) > Rank(before) ? record.Status : before;
            // Attempt records carry no success value of their own. Short of completion, the stored
            // value stays, or the template's if nothing is stored yet.
            var success = status == "Completed" ? "Passed" : current?.Success ?? entry.Success;
            // Inserts the learner's first row for the entry or overwrites it. Location, data,
            // times and duration come from this record even when the status did not rise. A null
            // Start becomes "" because last_attempted is NOT NULL, while demo_attempts keeps the
            // null.
            Execute(db, """
                INSERT INTO demo_progress VALUES ($k, $u, $e, $st, $su, $l, $d, $la, $ts, $r)
                ON CONFLICT (org_key, username, entry_id) DO UPDATE SET status = $st, success = $su, location = $l, data = $d,
                    last_attempted = $la, time_spent = $ts, updated_at = $r
                """, tx, ("$k", org.Key), ("$u", user), ("$e", entry.Id), ("$st", status), ("$su", success),
                ("$l", record.Location), ("$d", record.Data), ("$la", record.Start ?? ""), ("$ts", record.Duration), ("$r", received));
            applied++;
        }
        // An exception on one record skips this and rolls back the whole batch, so the returned
        // count refers to committed records.
        tx.Commit();
        return applied;
    }

    /// <summary>The attempts received from one learner, oldest first.</summary>
    public List<AttemptRecord> ReadAttempts(string orgKey, string username)
    {
        // Ordering by the autoincrement id gives the order of arrival. Start would not serve for
        // this, as it comes from the app and may be null.
        using var db = Open();
        using var cmd = Command(db, """
            SELECT activity_id, start, duration, location, data, status FROM demo_attempts
            WHERE org_key = $k AND username = $u ORDER BY id
            """, null, ("$k", orgKey), ("$u", username.ToLowerInvariant()));
        using var r = cmd.ExecuteReader();
        var list = new List<AttemptRecord>();
        while (r.Read())
            list.Add(new AttemptRecord(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)));
        return list;
    }

    /// <summary>
    /// The rank is the index in DemoSeed._cStatuses, from 0 for "NotAttempted" to 3 for
    /// "Completed". The comparison is case-sensitive, and text outside the list gives -1.
    /// </summary>
    public static int Rank(string status) => DemoSeed._cStatuses.IndexOf(status);

    /// <summary>
    /// Expects the user name already in lower case, and sees rows the transaction has written but
    /// not committed. It does not select updated_at, so UpdatedAt keeps its default "".
    /// </summary>
    private static EntryProgress? ReadOne(SqliteConnection db, SqliteTransaction tx, string orgKey, string user, string entryId)
    {
        using var cmd = Command(db, """
            SELECT status, success, location, data, last_attempted, time_spent FROM demo_progress
            WHERE org_key = $k AND username = $u AND entry_id = $e
            """, tx, ("$k", orgKey), ("$u", user), ("$e", entryId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new EntryProgress(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)) : null;
    }

    private static string? ReadMeta(SqliteConnection db, SqliteTransaction tx, string key)
    {
        using var cmd = Command(db, "SELECT value FROM demo_meta WHERE key = $k", tx, ("$k", key));
        return cmd.ExecuteScalar() as string;
    }

    private static void WriteMeta(SqliteConnection db, SqliteTransaction tx, string key, string value) =>
        Execute(db, "INSERT INTO demo_meta VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET value = $v", tx, ("$k", key), ("$v", value));

    /// <summary>
    /// While a transaction is open on the connection, its commands must carry it or the provider
    /// refuses to run them, so callers inside one pass tx. A null value is turned into DBNull
    /// because a parameter without a value fails on execution. The caller disposes the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection db, string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] parameters)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// The text may hold several statements separated by semicolons, and all of them run;
    /// EnsureSchema and the deletes in ApplySeed depend on that.
    /// </summary>
    private static void Execute(SqliteConnection db, string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(db, sql, tx, parameters);
        cmd.ExecuteNonQuery();
    }
}
