using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Korvane.RewardServer;

/// <summary>
/// The server's state in one SQLite database: installs by the hash of their credential, the matches each install
/// started and finished, advertisement intents and the ledger of paid ones, and each install's wallet with the
/// exchanges it made. Every change is one transaction written
/// through to the disk before it is answered, so a restart or a crash keeps what a client was told. One connection
/// serves every request in turn.
/// </summary>
public sealed class RewardStore : IDisposable
{
    public const string FileName = "rewards.db";

    private const string Pending = "pending";
    private const string Credited = "credited";

    private readonly SqliteConnection _connection;
    private readonly Lock _gate = new();
    private SqliteTransaction? _transaction;

    public RewardStore(string folder)
    {
        RewardFiles.EnsureFolder(folder);
        string path = Path.Combine(folder, FileName);
        RewardFiles.TouchOwnerOnly(path);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        _connection.Open();
        Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000;");
        Execute("""
            CREATE TABLE IF NOT EXISTS installs (
                account_id TEXT PRIMARY KEY,
                secret_hash TEXT NOT NULL UNIQUE,
                created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS matches (
                account_id TEXT NOT NULL REFERENCES installs(account_id),
                match_id TEXT NOT NULL,
                started_at INTEGER NOT NULL,
                finished INTEGER NOT NULL DEFAULT 0,
                score INTEGER NOT NULL DEFAULT 0,
                seconds INTEGER NOT NULL DEFAULT 0,
                winner INTEGER NOT NULL DEFAULT 0,
                credits INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (account_id, match_id));
            CREATE TABLE IF NOT EXISTS intents (
                intent_id TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES installs(account_id),
                request_key TEXT NOT NULL,
                placement TEXT NOT NULL,
                match_id TEXT NOT NULL,
                credits INTEGER NOT NULL,
                state TEXT NOT NULL,
                expires_at INTEGER NOT NULL,
                UNIQUE (account_id, request_key));
            CREATE INDEX IF NOT EXISTS intents_by_target ON intents (account_id, placement, match_id, state);
            CREATE TABLE IF NOT EXISTS ledger (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id TEXT NOT NULL REFERENCES installs(account_id),
                intent_id TEXT NOT NULL UNIQUE REFERENCES intents(intent_id),
                credits INTEGER NOT NULL,
                created_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS ledger_by_account ON ledger (account_id, id);
            CREATE TABLE IF NOT EXISTS wallets (
                account_id TEXT PRIMARY KEY REFERENCES installs(account_id),
                local_account_id TEXT NOT NULL,
                gold INTEGER NOT NULL,
                created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS exchanges (
                account_id TEXT NOT NULL REFERENCES installs(account_id),
                nonce TEXT NOT NULL,
                gold INTEGER NOT NULL,
                credits INTEGER NOT NULL,
                created_at INTEGER NOT NULL,
                PRIMARY KEY (account_id, nonce));
            """);
    }

    /// <summary>The stored form of a credential: its SHA-256. A credential is 256 random bits, so the hash alone
    /// cannot be turned back into it, and a copy of the database does not let anyone speak for an install.</summary>
    public static string HashSecret(string secret) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>The account of an install, made on its first bootstrap; the same one on every later one.</summary>
    public string Bootstrap(string secret, long now)
    {
        string hash = HashSecret(secret);
        lock (_gate)
        {
            if (Scalar("SELECT account_id FROM installs WHERE secret_hash = $h", ("$h", hash)) is string known)
                return known;
            string account = Hex.Random(16);
            NonQuery("INSERT INTO installs (account_id, secret_hash, created_at) VALUES ($a, $h, $t)",
                ("$a", account), ("$h", hash), ("$t", now));
            return account;
        }
    }

    /// <summary>The account whose credential this is, or none.</summary>
    public string? Authenticate(string secret)
    {
        string hash = HashSecret(secret);
        lock (_gate)
            return Scalar("SELECT account_id FROM installs WHERE secret_hash = $h", ("$h", hash)) as string;
    }

    /// <summary>Registers the start of a match for this install; a repeat changes nothing.</summary>
    public void StartMatch(string account, string matchId, long now)
    {
        lock (_gate)
        {
            NonQuery("INSERT OR IGNORE INTO matches (account_id, match_id, started_at) VALUES ($a, $m, $t)",
                ("$a", account), ("$m", matchId), ("$t", now));
        }
    }

    /// <summary>
    /// Registers the finished report of a match this install started, once: a repeat answers the credits of the first
    /// report whatever it reports now. Answers false for a match this install never started.
    /// </summary>
    public bool FinishMatch(string account, string matchId, int score, int seconds, bool winner, out int credits)
    {
        lock (_gate)
        {
            using var transaction = Begin();
            var known = Read("SELECT finished, credits FROM matches WHERE account_id = $a AND match_id = $m",
                r => r.Read() ? (Finished: r.GetInt64(0) != 0, Credits: r.GetInt32(1)) : ((bool Finished, int Credits)?)null,
                ("$a", account), ("$m", matchId));
            if (known is not { } match)
            {
                credits = 0;
                return false;
            }

            credits = match.Credits;
            if (match.Finished)
                return true;
            credits = MatchCredits.Of(score, seconds, winner);
            NonQuery("""
                UPDATE matches SET finished = 1, score = $s, seconds = $d, winner = $w, credits = $c
                WHERE account_id = $a AND match_id = $m
                """, ("$s", score), ("$d", seconds), ("$w", winner ? 1 : 0), ("$c", credits), ("$a", account), ("$m", matchId));
            transaction.Commit();
            return true;
        }
    }

    /// <summary>
    /// The intent for this install's request key: the one made for it earlier, in its current state, or a new pending
    /// one that supersedes the install's older pending intents for the same placement and match. A "match" intent is
    /// made only for a finished match of this install with credits that no intent has paid yet. Answers a refusal
    /// code instead when the request cannot be served.
    /// </summary>
    public RewardIntent? Prepare(string account, string placement, string matchId, string requestKey, int credits,
        long now, long expiresAt, out string? refusal)
    {
        lock (_gate)
        {
            using var transaction = Begin();
            ExpireDue(account, now);
            if (Intent("WHERE account_id = $a AND request_key = $k", ("$a", account), ("$k", requestKey)) is { } known)
            {
                bool same = known.Placement == placement && known.MatchId == matchId;
                refusal = same ? null : "request_key_conflict";
                transaction.Commit();
                return same ? known : null;
            }

            if (placement == "match")
            {
                if (Scalar("SELECT credits FROM matches WHERE account_id = $a AND match_id = $m AND finished = 1",
                        ("$a", account), ("$m", matchId)) is not long matchCredits || matchCredits <= 0)
                {
                    refusal = "match_not_registered";
                    return null;
                }

                if (Scalar("SELECT 1 FROM intents WHERE account_id = $a AND placement = 'match' AND match_id = $m AND state = 'credited'",
                        ("$a", account), ("$m", matchId)) is not null)
                {
                    refusal = "match_already_doubled";
                    return null;
                }

                credits = (int)matchCredits;
            }

            NonQuery("""
                UPDATE intents SET state = 'superseded'
                WHERE account_id = $a AND placement = $p AND match_id = $m AND state = 'pending'
                """, ("$a", account), ("$p", placement), ("$m", matchId));
            var intent = new RewardIntent(Hex.Random(32), account, placement, matchId, credits, Pending, expiresAt);
            NonQuery("""
                INSERT INTO intents (intent_id, account_id, request_key, placement, match_id, credits, state, expires_at)
                VALUES ($i, $a, $k, $p, $m, $c, $s, $e)
                """, ("$i", intent.IntentId), ("$a", account), ("$k", requestKey), ("$p", placement), ("$m", matchId),
                ("$c", credits), ("$s", Pending), ("$e", expiresAt));
            transaction.Commit();
            refusal = null;
            return intent;
        }
    }

    /// <summary>
    /// The advertisement network's confirmation that an advertisement carrying <paramref name="intentId"/> for
    /// <paramref name="account"/> was watched: a pending intent that has not expired is paid, once, as one ledger row.
    /// True when the intent is paid (now or before).
    /// </summary>
    public bool ConfirmView(string account, string intentId, long now)
    {
        lock (_gate)
        {
            using var transaction = Begin();
            ExpireDue(account, now);
            if (Intent("WHERE account_id = $a AND intent_id = $i", ("$a", account), ("$i", intentId)) is not { } intent)
                return false;
            if (intent.State == Credited)
                return true;
            if (intent.State != Pending)
                return false;
            if (intent.Placement == "match"
                && Scalar("SELECT 1 FROM intents WHERE account_id = $a AND placement = 'match' AND match_id = $m AND state = 'credited'",
                    ("$a", account), ("$m", intent.MatchId)) is not null)
                return false;
            NonQuery("UPDATE intents SET state = 'credited' WHERE intent_id = $i", ("$i", intentId));
            NonQuery("INSERT INTO ledger (account_id, intent_id, credits, created_at) VALUES ($a, $i, $c, $t)",
                ("$a", account), ("$i", intentId), ("$c", intent.Credits), ("$t", now));
            transaction.Commit();
            return true;
        }
    }

    /// <summary>Up to <paramref name="limit"/> of the install's ledger rows after <paramref name="after"/>, oldest
    /// first, and whether more follow.</summary>
    public List<LedgerRow> Ledger(string account, long after, int limit, out bool more)
    {
        lock (_gate)
        {
            var rows = Read("""
                SELECT id, intent_id, credits, created_at FROM ledger WHERE account_id = $a AND id > $after
                ORDER BY id LIMIT $n
                """, r =>
                {
                    var list = new List<LedgerRow>(Math.Min(limit + 1, 16));
                    while (r.Read())
                        list.Add(new LedgerRow(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3)));
                    return list;
                }, ("$a", account), ("$after", after), ("$n", limit + 1));
            more = rows.Count > limit;
            if (more)
                rows.RemoveAt(limit);
            return rows;
        }
    }

    /// <summary>
    /// The install's wallet, made on its first read with <paramref name="openingGold"/> and bound to the local account
    /// that asked for it. Gold is what the wallet was opened with less what its exchanges paid; credits are the sum of
    /// what this server paid the install (its finished matches, the ledger rows up to <paramref name="ledgerCursor"/>,
    /// the rest being still the client's to pull and add) and what its exchanges bought. No figure a client reports is
    /// part of it.
    /// </summary>
    public WalletState Wallet(string account, string localId, long ledgerCursor, int openingGold, long now)
    {
        lock (_gate)
        {
            using var transaction = Begin();
            var wallet = OpenWallet(account, localId, ledgerCursor, openingGold, now);
            transaction.Commit();
            return wallet;
        }
    }

    /// <summary>
    /// Pays <paramref name="gold"/> of the install's wallet for <paramref name="credits"/>, once per
    /// <paramref name="nonce"/>: a nonce the install used before changes nothing and answers the wallet as it is.
    /// Refused (with the wallet as it is and a code) for a wallet bound to another local account, too little gold, or
    /// credits past the largest balance.
    /// </summary>
    public WalletState Exchange(string account, string localId, long ledgerCursor, string nonce, int gold, int credits,
        int openingGold, long now, out string? refusal)
    {
        lock (_gate)
        {
            using var transaction = Begin();
            var wallet = OpenWallet(account, localId, ledgerCursor, openingGold, now);
            bool seen = Scalar("SELECT 1 FROM exchanges WHERE account_id = $a AND nonce = $n",
                ("$a", account), ("$n", nonce)) is not null;
            refusal = wallet.LocalAccountId != localId ? "account_mismatch"
                : seen ? null
                : wallet.Gold < gold ? "insufficient_gold"
                : wallet.Credits + credits > int.MaxValue ? "balance_limit"
                : null;
            if (refusal is null && !seen)
            {
                NonQuery("INSERT INTO exchanges (account_id, nonce, gold, credits, created_at) VALUES ($a, $n, $g, $c, $t)",
                    ("$a", account), ("$n", nonce), ("$g", gold), ("$c", credits), ("$t", now));
                NonQuery("UPDATE wallets SET gold = gold - $g WHERE account_id = $a", ("$g", gold), ("$a", account));
                wallet = wallet with { Gold = wallet.Gold - gold, Credits = wallet.Credits + credits };
            }

            transaction.Commit();
            return wallet;
        }
    }

    public void Dispose() => _connection.Dispose();

    private WalletState OpenWallet(string account, string localId, long ledgerCursor, int openingGold, long now)
    {
        NonQuery("""
            INSERT OR IGNORE INTO wallets (account_id, local_account_id, gold, created_at) VALUES ($a, $l, $g, $t)
            """, ("$a", account), ("$l", localId), ("$g", openingGold), ("$t", now));
        var (boundId, gold) = Read("SELECT local_account_id, gold FROM wallets WHERE account_id = $a",
            r => r.Read() ? (r.GetString(0), r.GetInt64(1)) : throw new InvalidOperationException("The wallet row is missing."),
            ("$a", account));
        long credits = (long)Scalar("""
            SELECT (SELECT COALESCE(SUM(credits), 0) FROM matches WHERE account_id = $a AND finished = 1)
                 + (SELECT COALESCE(SUM(credits), 0) FROM ledger WHERE account_id = $a AND id <= $cursor)
                 + (SELECT COALESCE(SUM(credits), 0) FROM exchanges WHERE account_id = $a)
            """, ("$a", account), ("$cursor", ledgerCursor))!;
        return new WalletState(boundId, gold, credits);
    }

    private Transaction Begin()
    {
        _transaction = _connection.BeginTransaction();
        return new Transaction(this);
    }

    private void ExpireDue(string account, long now) =>
        NonQuery("UPDATE intents SET state = 'expired' WHERE account_id = $a AND state = 'pending' AND expires_at <= $t",
            ("$a", account), ("$t", now));

    private RewardIntent? Intent(string where, params (string Name, object Value)[] parameters)
    {
        return Read("SELECT intent_id, account_id, placement, match_id, credits, state, expires_at FROM intents " + where,
            r => r.Read()
                ? new RewardIntent(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4),
                    r.GetString(5), r.GetInt64(6))
                : null, parameters);
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private int NonQuery(string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    private object? Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteScalar();
    }

    private T Read<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        using var reader = command.ExecuteReader();
        return read(reader);
    }

    private SqliteCommand Command(string sql, (string Name, object Value)[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = _transaction;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return command;
    }

    /// <summary>The open transaction of the store's one connection: rolled back unless committed.</summary>
    private readonly struct Transaction(RewardStore store) : IDisposable
    {
        public void Commit() => store._transaction!.Commit();

        public void Dispose()
        {
            store._transaction?.Dispose();
            store._transaction = null;
        }
    }
}

/// <summary>An advertisement intent as stored.</summary>
public sealed record RewardIntent(string IntentId, string AccountId, string Placement, string MatchId, int Credits,
    string State, long ExpiresAt);

/// <summary>An install's wallet: the local account it is bound to and both balances as the server holds them.</summary>
public sealed record WalletState(string LocalAccountId, long Gold, long Credits);

/// <summary>One paid intent in an install's ledger.</summary>
public sealed record LedgerRow(long Id, string IntentId, int Credits, long CreatedAt);
