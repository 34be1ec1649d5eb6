using System.Globalization;
using Microsoft.Data.Sqlite;

namespace vantor.platform.storage;

/// <summary>
/// Key-value store of strings, 32-bit integers and floats, kept in one SQLite file ("prefs.db")
/// in a data folder.
/// <para>
/// Writes are buffered: a set or delete is visible at once to this store and becomes durable at
/// <see cref="Save"/>, which writes only the keys changed since the last save, in one transaction.
/// Reads of keys without an unsaved change go to the database, so they see what other stores
/// (in this or another process) have saved on the same file. When two stores save the same key,
/// the last save wins for that key; keys changed by only one of them are never lost.
/// </para>
/// <para>
/// Getting a key stored with another type returns the default. Storing a null string stores the
/// empty string. Unsaved changes are saved when the store is disposed. All members are thread-safe.
/// </para>
/// <para>
/// A damaged file (not a database, truncated, another schema, a folder in its place) is set aside under a new name,
/// never deleted, and a fresh file takes its place. A file that cannot be written (or opened at all) leaves the store
/// in memory: values set stay readable for the run and are not written. Each of these is reported once through the
/// warning callback and kept in <see cref="Problem"/>.
/// </para>
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.db";

    private enum Kind : long { String = 0, Int = 1, Float = 2 }

    // An unsaved change: a value to write, or a deletion (Value == null).
    private readonly record struct Change(Kind Kind, object? Value);

    // SQLite result codes (primary): the file is no store of ours; the file cannot take writes
    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;
    private const int SqlitePermission = 3, SqliteReadOnly = 8, SqliteIoError = 10, SqliteFull = 13, SqliteCannotOpen = 14;

    private readonly object _gate = new();
    private readonly Action<string>? _warn;
    private SqliteConnection? _connection;
    private readonly Dictionary<string, Change> _pending = new(StringComparer.Ordinal);
    // in memory (the file cannot be written): saved values, deletions as null values
    private readonly Dictionary<string, Change> _memory = new(StringComparer.Ordinal);
    private SqliteCommand? _select;
    private SqliteParameter? _selectKey;
    private bool _clearAll;
    // in memory after DeleteAll: what the file holds is no longer read
    private bool _storedHidden;
    private bool _disposed;

    public string FilePath { get; }

    /// <summary>False when values are kept in memory only (the file could not be opened for writing, or a write failed).</summary>
    public bool IsWritable { get; private set; } = true;

    /// <summary>What went wrong with the file, as reported to the warning callback; null when nothing did.</summary>
    public string? Problem { get; private set; }

    /// <summary>Where a damaged file was set aside; null when none was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>
    /// Opens (creating when missing) the store file in <paramref name="dataFolder"/>. <paramref name="warn"/> hears once of
    /// a damaged file set aside or of a store that keeps its values in memory.
    /// </summary>
    public PreferenceStore(string dataFolder, TimeSpan? busyTimeout = null, Action<string>? warn = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _warn = warn;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        var timeout = busyTimeout ?? TimeSpan.FromSeconds(10);
        try
        {
            Directory.CreateDirectory(dataFolder);
            if (Directory.Exists(FilePath)) throw new InvalidDataException("a folder stands where the file belongs");
            Open(timeout, SqliteOpenMode.ReadWriteCreate);
            return;
        }
        catch (Exception e) when (Damaged(e))
        {
            if (!SetAside(e)) return;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            OpenInMemory(timeout, e);
            return;
        }
        try { Open(timeout, SqliteOpenMode.ReadWriteCreate); }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            OpenInMemory(timeout, e);
        }
    }

    private static bool Damaged(Exception e) =>
        e is InvalidDataException || e is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    private void Open(TimeSpan timeout, SqliteOpenMode mode)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            // read-only: a file in WAL mode in a folder this user cannot write opens only as unchanging
            DataSource = mode == SqliteOpenMode.ReadOnly ? new Uri(FilePath).AbsoluteUri + "?immutable=1" : FilePath,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(timeout.TotalSeconds)),
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            _connection = connection;
            // busy_timeout first: switching to WAL itself needs the lock when another process holds it.
            Execute($"PRAGMA busy_timeout = {(long)timeout.TotalMilliseconds};");
            if (mode != SqliteOpenMode.ReadOnly)
            {
                // a file this user may not write opens read-only without a word: say so before anything is lost
                if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                    throw new UnauthorizedAccessException("the file cannot be written");
            }
            // checked before anything is written, so that a file set aside is the file as it was found
            if (Scalar("PRAGMA quick_check(1);") is not "ok") throw new InvalidDataException("the database is damaged");
            var columns = Strings("SELECT name FROM pragma_table_info('prefs');");
            if (columns.Count > 0 && !new[] { "key", "kind", "value" }.All(columns.Contains))
                throw new InvalidDataException($"its table has other columns ({string.Join(", ", columns)})");
            if (mode != SqliteOpenMode.ReadOnly)
            {
                Execute("PRAGMA journal_mode = WAL;");
                // FULL: a committed save survives power loss, not only a crash of the process.
                Execute("PRAGMA synchronous = FULL;");
                Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            }
            else if (columns.Count == 0) throw new InvalidDataException("it holds no preferences table");
            _select = connection.CreateCommand();
            _select.CommandText = "SELECT kind, value FROM prefs WHERE key = $k;";
            _selectKey = _select.Parameters.Add("$k", SqliteType.Text);
            _select.Prepare();
        }
        catch
        {
            _select?.Dispose();
            _select = null;
            _connection = null;
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Renames the damaged file (and its journal files) aside; false when that failed and the store is in memory.</summary>
    private bool SetAside(Exception why)
    {
        var aside = $"{FilePath}.damaged-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{FilePath}.damaged-{DateTime.Now:yyyyMMdd-HHmmss}-{n}";
        try
        {
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside);
            foreach (var side in new[] { "-wal", "-shm" })
                if (File.Exists(FilePath + side)) File.Move(FilePath + side, aside + side);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            InMemory($"{FilePath} is damaged ({why.Message}) and could not be set aside ({e.Message})");
            return false;
        }
        SetAsidePath = aside;
        Report($"{FilePath} was damaged ({why.Message}); it was set aside as {Path.GetFileName(aside)} and a fresh store started");
        return true;
    }

    // values from a file that can still be read stay readable; nothing is written
    private void OpenInMemory(TimeSpan timeout, Exception why)
    {
        try { if (File.Exists(FilePath)) Open(timeout, SqliteOpenMode.ReadOnly); }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException) { }
        InMemory($"{FilePath} cannot be written ({why.Message})");
    }

    private void InMemory(string why)
    {
        if (!IsWritable) return;
        IsWritable = false;
        Report(why + "; preferences are kept for this run only");
    }

    private void Report(string text)
    {
        Problem = Problem == null ? text : Problem + "; " + text;
        _warn?.Invoke("Preferences: " + text);
    }

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var v) ? (string)v! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var v) ? (int)v! : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var v) ? (float)v! : defaultValue;

    public void SetString(string key, string? value) => Set(key, Kind.String, value ?? "");
    public void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value);

    /// <summary>Whether the key holds a value of any type.</summary>
    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_pending.TryGetValue(key, out var change)) return change.Value != null;
            if (_clearAll) return false;
            return Saved(key) != null;
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _pending[key] = new Change(Kind.String, null);
        }
    }

    /// <summary>Removes every key, including those other stores saved before the next <see cref="Save"/>.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _pending.Clear();
            _clearAll = true;
        }
    }

    /// <summary>Writes the unsaved changes durably, in one transaction.</summary>
    public void Save()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            SaveLocked();
        }
    }

    /// <summary>Saves the unsaved changes, then closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            try
            {
                SaveLocked();
            }
            finally
            {
                _disposed = true;
                _select?.Dispose();
                _connection?.Dispose();
            }
        }
    }

    private void SaveLocked()
    {
        if (_pending.Count == 0 && !_clearAll) return;
        if (IsWritable)
        {
            try
            {
                WriteLocked();
                return;
            }
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqlitePermission or SqliteReadOnly or SqliteIoError
                                                or SqliteCorrupt or SqliteFull or SqliteCannotOpen or SqliteNotADatabase)
            {
                // a disk that became full or read-only: the values stay in memory (a busy file still throws)
                InMemory($"{FilePath} could not be written ({e.Message})");
            }
        }
        if (_clearAll)
        {
            _memory.Clear();
            _storedHidden = true;
        }
        foreach (var (key, change) in _pending) _memory[key] = change;
        _pending.Clear();
        _clearAll = false;
    }

    private void WriteLocked()
    {
        var connection = _connection!;
        // BEGIN IMMEDIATE: takes the write lock up front, so two savers queue on the busy timeout
        // rather than failing on a lock upgrade.
        using (var tx = connection.BeginTransaction(deferred: false))
        {
            if (_clearAll)
            {
                using var clear = connection.CreateCommand();
                clear.Transaction = tx;
                clear.CommandText = "DELETE FROM prefs;";
                clear.ExecuteNonQuery();
            }

            using var upsert = connection.CreateCommand();
            upsert.Transaction = tx;
            upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) " +
                                 "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            var uk = upsert.Parameters.Add("$k", SqliteType.Text);
            var ut = upsert.Parameters.Add("$t", SqliteType.Integer);
            var uv = upsert.Parameters.Add("$v", SqliteType.Blob);

            using var delete = connection.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
            var dk = delete.Parameters.Add("$k", SqliteType.Text);

            foreach (var (key, change) in _pending)
            {
                if (change.Value == null)
                {
                    dk.Value = key;
                    delete.ExecuteNonQuery();
                    continue;
                }
                uk.Value = key;
                ut.Value = (long)change.Kind;
                switch (change.Value)
                {
                    case string s: uv.SqliteType = SqliteType.Text; uv.Value = s; break;
                    case int i: uv.SqliteType = SqliteType.Integer; uv.Value = (long)i; break;
                    case float f: uv.SqliteType = SqliteType.Real; uv.Value = (double)f; break;
                }
                upsert.ExecuteNonQuery();
            }
            tx.Commit();
        }
        _pending.Clear();
        _clearAll = false;
    }

    private void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _pending[key] = new Change(kind, value);
        }
    }

    private bool TryGet(string key, Kind kind, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            Change? found;
            if (_pending.TryGetValue(key, out var change)) found = change.Value == null ? null : change;
            else found = _clearAll ? null : Saved(key);

            if (found is { } c && c.Kind == kind)
            {
                value = c.Value;
                return true;
            }
            value = null;
            return false;
        }
    }

    // a saved value: from memory when the store keeps it there, else from the file
    private Change? Saved(string key)
    {
        if (_memory.TryGetValue(key, out var kept)) return kept.Value == null ? null : kept;
        if (_storedHidden || _select == null) return null;
        try { return ReadStored(key); }
        catch (SqliteException e)
        {
            // the file broke while in use: what it held is no longer trusted, and nothing more is written to it
            InMemory($"{FilePath} could not be read ({e.Message})");
            _storedHidden = true;
            return null;
        }
    }

    private Change? ReadStored(string key)
    {
        _selectKey!.Value = key;
        using var reader = _select!.ExecuteReader();
        if (!reader.Read() || reader.IsDBNull(1)) return null;
        var kind = (Kind)reader.GetInt64(0);
        try
        {
            return kind switch
            {
                Kind.String => new Change(kind, reader.GetString(1)),
                Kind.Int => new Change(kind, checked((int)reader.GetInt64(1))),
                Kind.Float => new Change(kind, (float)reader.GetDouble(1)),
                _ => null, // a kind written by a newer version: not ours to read
            };
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return null; // a row edited by hand into another shape reads as absent
        }
    }

    private void Execute(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private List<string> Strings(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"PreferenceStore({FilePath})");
}
