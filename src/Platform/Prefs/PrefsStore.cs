using Microsoft.Data.Sqlite;

namespace Platform.Prefs;

/// <summary>
/// Typed preferences of one profile. Reads and writes touch only memory; <see cref="Save"/> commits every change
/// since the last save in one SQLite transaction (WAL, synchronous=NORMAL), so a process killed at any moment leaves
/// either the previous or the new set, and a completed save survives a kill.
/// A key holds one type at a time: reading it as another type gives the default, setting it as another type replaces it.
/// One game window uses one profile folder; opening the same folder twice works (SQLite locks it) but the last save of
/// each key wins.
/// </summary>
public sealed class PrefsStore : IDisposable
{
    public const string FileName = "prefs.db";

    enum Kind : byte { Int = 1, Float = 2, String = 3 }

    /// <summary>Ints in Number; floats as their exact bit pattern in Number; strings in Text.</summary>
    readonly record struct Entry(Kind Kind, long Number, string? Text);

    readonly object _lock = new();
    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    /// <summary>Keys changed since the last save; null marks a deletion.</summary>
    readonly Dictionary<string, Entry?> _pending = new(StringComparer.Ordinal);
    /// <summary>Set by DeleteAll (or a lost file): the next save rewrites the whole table.</summary>
    bool _rewriteAll;
    readonly string? _folder;
    readonly string? _path;
    SqliteConnection? _connection;
    bool _disposed;
    double? _lastSaveTime;
    bool _savedSinceTick;
    /// <summary>
    /// False only while nothing is unsaved, no save happened since the last tick and the interval is counting from
    /// <see cref="_steadySince"/>: then a tick has nothing to do and takes no lock.
    /// </summary>
    volatile bool _tickWork = true;
    double _steadySince;

    PrefsStore(string? folder)
    {
        _folder = folder;
        _path = folder == null ? null : Path.Combine(folder, FileName);
    }

    /// <summary>Receives warnings (failed saves, a damaged file set aside). Without it they go to standard error.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Tick saves pending changes once this many seconds have passed since the last save.</summary>
    public double AutoSaveSeconds { get; set; } = 5;

    /// <summary>The database file, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>
    /// Moves on every change of a value, so a reader that keeps a value it read (a component showing a stored choice
    /// every frame) reads again only after a change.
    /// </summary>
    public long Version => Interlocked.Read(ref _version);

    long _version;

    public bool HasUnsavedChanges
    {
        get { lock (_lock) return _pending.Count > 0 || _rewriteAll; }
    }

    /// <summary>Opens (creating if needed) the store in folder/prefs.db and loads every value.</summary>
    public static PrefsStore Open(string folder, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var store = new PrefsStore(Path.GetFullPath(folder)) { Log = log };
        store.Load();
        return store;
    }

    /// <summary>A store with no file: values live as long as the object; Save succeeds and writes nothing.</summary>
    public static PrefsStore InMemory() => new(null);

    // ---- typed values ----

    public int GetInt(string key, int defaultValue = 0)
        => TryGet(key, Kind.Int, out var e) ? (int)e.Number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => TryGet(key, Kind.Float, out var e) ? BitConverter.Int32BitsToSingle((int)e.Number) : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => TryGet(key, Kind.String, out var e) ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(value), null));

    /// <summary>A null value is stored as the empty string.</summary>
    public void SetString(string key, string? value) => Set(key, new Entry(Kind.String, 0, value ?? ""));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (!_values.Remove(key)) return;
            _pending[key] = null;
            _version++;
            _tickWork = true;
        }
    }

    /// <summary>Removes every key; the next save empties the file.</summary>
    public void DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            _pending.Clear();
            _rewriteAll = true;
            _version++;
            _tickWork = true;
        }
    }

    bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _values.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old == entry) return;
            _values[key] = entry;
            _pending[key] = entry;
            _version++;
            _tickWork = true;
        }
    }

    // ---- committing ----

    /// <summary>
    /// Commits all changes since the last save atomically. On failure the values stay in memory, the failure is
    /// logged and false returned; the next save tries again with everything still unsaved.
    /// </summary>
    public bool Save()
    {
        lock (_lock)
        {
            _savedSinceTick = true;
            _tickWork = true;
            if (_pending.Count == 0 && !_rewriteAll) return true;
            if (_path == null)
            {
                _pending.Clear();
                _rewriteAll = false;
                return true;
            }
            if (_disposed)
            {
                Report($"store is closed; {_pending.Count} unsaved change(s) of {_path} not written");
                return false;
            }
            try
            {
                Write();
                _pending.Clear();
                _rewriteAll = false;
                return true;
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
            {
                // Start from a fresh connection next time: this one may point at a file that is gone.
                CloseConnection();
                Report($"saving {_path} failed, changes kept for the next save: {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>Called once a frame with the real-time clock: saves pending changes every <see cref="AutoSaveSeconds"/>.</summary>
    public void Tick(double realTimeNow)
    {
        if (!_tickWork && realTimeNow >= Volatile.Read(ref _steadySince)) return;
        lock (_lock)
        {
            TickLocked(realTimeNow);
            bool unsaved = _pending.Count > 0 || _rewriteAll;
            if (!unsaved && !_savedSinceTick && _lastSaveTime is { } since)
            {
                Volatile.Write(ref _steadySince, since);
                _tickWork = false;
            }
        }
    }

    void TickLocked(double realTimeNow)
    {
        if (_lastSaveTime == null || _savedSinceTick || realTimeNow < _lastSaveTime)
        {
            // Counting starts at the first tick; an explicit save restarts the interval.
            _lastSaveTime = realTimeNow;
            _savedSinceTick = false;
            return;
        }
        if (!(_pending.Count > 0 || _rewriteAll) || realTimeNow - _lastSaveTime.Value < AutoSaveSeconds) return;
        // A failed save also waits a full interval before retrying, so a full disk does not log every frame.
        _lastSaveTime = realTimeNow;
        Save();
        _savedSinceTick = false;
    }

    /// <summary>Saves pending changes and closes the file.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            Save();
            _disposed = true;
            CloseConnection();
        }
    }

    /// <summary>Test seam: runs inside the save transaction after the rows are written, before the commit.</summary>
    internal Action? BeforeCommit { get; set; }

    void Write()
    {
        // The folder or file vanished under us (profile wiped while running): with an open connection SQLite would
        // keep writing to the deleted file, so reopen and write every value, not just the changes.
        if (_connection != null && !File.Exists(_path)) CloseConnection();
        bool fullWrite = _rewriteAll || _connection == null && !File.Exists(_path);
        if (_connection == null) Directory.CreateDirectory(_folder!);
        var conn = _connection ??= Connect();

        using var tx = conn.BeginTransaction(deferred: false);
        using var upsert = conn.CreateCommand();
        upsert.Transaction = tx;
        upsert.CommandText = "INSERT INTO prefs(name, kind, data) VALUES ($name, $kind, $data) " +
                             "ON CONFLICT(name) DO UPDATE SET kind = excluded.kind, data = excluded.data";
        var pName = upsert.Parameters.Add("$name", SqliteType.Text);
        var pKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        var pData = upsert.Parameters.Add("$data", SqliteType.Integer);

        void Put(string key, Entry e)
        {
            pName.Value = key;
            pKind.Value = (int)e.Kind;
            pData.SqliteType = e.Kind == Kind.String ? SqliteType.Text : SqliteType.Integer;
            pData.Value = e.Kind == Kind.String ? e.Text! : e.Number;
            upsert.ExecuteNonQuery();
        }

        if (fullWrite)
        {
            Execute(conn, tx, "DELETE FROM prefs");
            foreach (var (key, e) in _values) Put(key, e);
        }
        else
        {
            using var delete = conn.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM prefs WHERE name = $name";
            var dName = delete.Parameters.Add("$name", SqliteType.Text);
            foreach (var (key, e) in _pending)
            {
                if (e is { } entry) Put(key, entry);
                else
                {
                    dName.Value = key;
                    delete.ExecuteNonQuery();
                }
            }
        }
        BeforeCommit?.Invoke();
        tx.Commit();
    }

    void Load()
    {
        try
        {
            LoadFromFile();
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 26 or 11) // SQLITE_NOTADB, SQLITE_CORRUPT
        {
            // A damaged file must not stop the game from starting: keep it for inspection and start empty.
            CloseConnection();
            string aside = $"{_path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            File.Move(_path!, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(_path + suffix)) File.Move(_path + suffix, aside + suffix);
            Report($"{_path} was damaged ({ex.Message}); moved to {aside}, starting with no preferences");
            _values.Clear();
            LoadFromFile();
        }
    }

    void LoadFromFile()
    {
        Directory.CreateDirectory(_folder!);
        var conn = _connection = Connect();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT name, kind, data FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(2)) continue;
            string key = r.GetString(0);
            var kind = (Kind)r.GetInt64(1);
            switch (kind)
            {
                case Kind.Int:
                case Kind.Float:
                    _values[key] = new Entry(kind, r.GetInt64(2), null);
                    break;
                case Kind.String:
                    _values[key] = new Entry(kind, 0, r.GetString(2));
                    break;
                default:
                    // Written by a newer build: not loaded, and left in the file by ordinary saves.
                    break;
            }
        }
    }

    SqliteConnection Connect()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose and hide a vanished file behind a cached handle.
            Pooling = false,
        }.ToString();
        var conn = new SqliteConnection(cs);
        try
        {
            conn.Open();
            // secure_delete: a wiped profile leaves no old values in free pages.
            Execute(conn, null, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA secure_delete = ON;");
            Execute(conn, null, "CREATE TABLE IF NOT EXISTS prefs (name TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, data)");
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    static void Execute(SqliteConnection conn, SqliteTransaction? tx, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    void CloseConnection()
    {
        _connection?.Dispose();
        _connection = null;
    }

    /// <summary>The one place warnings leave the store.</summary>
    void Report(string message)
    {
        message = "[Prefs] " + message;
        var log = Log;
        if (log != null) log(message);
        else Console.Error.WriteLine(message);
    }
}

/// <summary>
/// An int preference read through a cache: the store is asked again only after one of its values changed, or for
/// another store or key. For components that mirror a stored value every frame.
/// </summary>
public sealed class CachedIntPref
{
    PrefsStore? _store;
    string? _key;
    int _fallback;
    long _version = -1;
    int _value;

    public int Get(PrefsStore store, string key, int fallback = 0)
    {
        long version = store.Version;
        if (!ReferenceEquals(store, _store) || version != _version || fallback != _fallback || !string.Equals(key, _key, StringComparison.Ordinal))
        {
            _value = store.GetInt(key, fallback);
            _store = store;
            _key = key;
            _fallback = fallback;
            _version = version;
        }
        return _value;
    }
}
