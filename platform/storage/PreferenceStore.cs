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
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.db";

    private enum Kind : long { String = 0, Int = 1, Float = 2 }

    // An unsaved change: a value to write, or a deletion (Value == null).
    private readonly record struct Change(Kind Kind, object? Value);

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, Change> _pending = new(StringComparer.Ordinal);
    private readonly SqliteCommand _select;
    private readonly SqliteParameter _selectKey;
    private bool _clearAll;
    private bool _disposed;

    public string FilePath { get; }

    /// <summary>Opens (creating when missing) the store file in <paramref name="dataFolder"/>.</summary>
    public PreferenceStore(string dataFolder, TimeSpan? busyTimeout = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        var timeout = busyTimeout ?? TimeSpan.FromSeconds(10);

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(timeout.TotalSeconds)),
        };
        _connection = new SqliteConnection(builder.ToString());
        try
        {
            _connection.Open();
            // busy_timeout first: switching to WAL itself needs the lock when another process holds it.
            Execute($"PRAGMA busy_timeout = {(long)timeout.TotalMilliseconds};");
            Execute("PRAGMA journal_mode = WAL;");
            // FULL: a committed save survives power loss, not only a crash of the process.
            Execute("PRAGMA synchronous = FULL;");
            Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            _select = _connection.CreateCommand();
            _select.CommandText = "SELECT kind, value FROM prefs WHERE key = $k;";
            _selectKey = _select.Parameters.Add("$k", SqliteType.Text);
            _select.Prepare();
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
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
            return ReadStored(key) != null;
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
                _select.Dispose();
                _connection.Dispose();
            }
        }
    }

    private void SaveLocked()
    {
        if (_pending.Count == 0 && !_clearAll) return;
        // BEGIN IMMEDIATE: takes the write lock up front, so two savers queue on the busy timeout
        // rather than failing on a lock upgrade.
        using (var tx = _connection.BeginTransaction(deferred: false))
        {
            if (_clearAll)
            {
                using var clear = _connection.CreateCommand();
                clear.Transaction = tx;
                clear.CommandText = "DELETE FROM prefs;";
                clear.ExecuteNonQuery();
            }

            using var upsert = _connection.CreateCommand();
            upsert.Transaction = tx;
            upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) " +
                                 "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            var uk = upsert.Parameters.Add("$k", SqliteType.Text);
            var ut = upsert.Parameters.Add("$t", SqliteType.Integer);
            var uv = upsert.Parameters.Add("$v", SqliteType.Blob);

            using var delete = _connection.CreateCommand();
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
            else found = _clearAll ? null : ReadStored(key);

            if (found is { } c && c.Kind == kind)
            {
                value = c.Value;
                return true;
            }
            value = null;
            return false;
        }
    }

    private Change? ReadStored(string key)
    {
        _selectKey.Value = key;
        using var reader = _select.ExecuteReader();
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
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"PreferenceStore({FilePath})");
}
