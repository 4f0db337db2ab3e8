/*
 * Checks the preferences store: typed values held in memory and written to an SQLite file by Save,
 * by Tick after an interval, or on Dispose. Most tests write through one store and read through a
 * second one opened on the same folder, so what they see has passed through the file. Others copy
 * the files in mid-use to imitate a killed process, or put a plain file where the folder was to
 * make saving fail. The last test covers CachedIntPref, which must give the same answers as the
 * store it reads.
 */
using Microsoft.Data.Sqlite;
using Platform.Prefs;

namespace Platform.Tests.Prefs;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// A new folder for each test instance, so tests can run side by side without meeting each
    /// other's files.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "prefs-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stores to close before the folder is deleted.
    /// </summary>
    readonly List<PrefsStore> _open = new();

    string Folder(string name = "profile") => Path.Combine(_root, name);

    /// <summary>
    /// Several stores may be open on the same folder at once; each starts from what has been saved
    /// by then. A test may also dispose its store early, so Dispose has to accept a second call
    /// from the clean-up.
    /// </summary>
    PrefsStore Open(string? folder = null, List<string>? log = null)
    {
        var s = PrefsStore.Open(folder ?? Folder(), log == null ? null : log.Add);
        _open.Add(s);
        return s;
    }

    /// <summary>
    /// The order matters: the stores close first, then the SQLite pools let go of their
    /// connections, and only then is the folder removed. A file still held open cannot be deleted
    /// on Windows.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in _open) s.Dispose();
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
        else if (File.Exists(_root)) File.Delete(_root);
    }

    /// <summary>
    /// Each text aims at one way to lose data: an empty value, Turkish dotted and dotless i,
    /// right-to-left script, joined emoji outside the basic plane, a zero character that could cut
    /// the text short, quotes that would break pasted SQL, line breaks, and sheer length.
    /// </summary>
    static readonly string[] Texts =
    {
        "", "plain", "İstanbul ıiIİ şğüöç", "مرحبا بالعالم", "🚗💨 👩‍👩‍👧", "a\0b", "'; DROP TABLE prefs; --", "line1\nline2\ttab",
        new string('x', 100_000),
    };

    /// <summary>
    /// Includes values that a change of format or a plain comparison can spoil: negative zero, the
    /// smallest and largest magnitudes, infinity, not-a-number, and a third, which has no exact
    /// decimal form.
    /// </summary>
    static readonly float[] Floats =
    {
        0f, -0f, 0.1f, -123.456f, float.Epsilon, float.MaxValue, float.MinValue, float.NegativeInfinity, float.NaN, 1f / 3f,
    };

    static readonly int[] Ints = { 0, 1, -1, int.MaxValue, int.MinValue, 42 };

    [Fact]
    public void EveryTypeRoundTripsExactlyThroughTheFile()
    {
        // The store is closed before the values are read back, so nothing can come from its
        // memory.
        using (var s = PrefsStore.Open(Folder()))
        {
            for (int i = 0; i < Texts.Length; i++) s.SetString("text" + i, Texts[i]);
            for (int i = 0; i < Floats.Length; i++) s.SetFloat("float" + i, Floats[i]);
            for (int i = 0; i < Ints.Length; i++) s.SetInt("int" + i, Ints[i]);
            // Keys are any string too.
            s.SetInt("", 7);
            s.SetInt("ключ 🔑 'quoted' \"double\"", 8);
            s.SetInt("I", 1);
            s.SetInt("ı", 2); // distinct from "I" whatever the culture
            Assert.True(s.Save());
        }

        var r = Open();
        for (int i = 0; i < Texts.Length; i++) Assert.Equal(Texts[i], r.GetString("text" + i));
        // Bits are compared because 0f equals -0f by value, which would hide a lost sign. The
        // default of 99 shows up if a key is missing.
        for (int i = 0; i < Floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(r.GetFloat("float" + i, 99f)));
        for (int i = 0; i < Ints.Length; i++) Assert.Equal(Ints[i], r.GetInt("int" + i, 99));
        Assert.Equal(7, r.GetInt(""));
        Assert.Equal(8, r.GetInt("ключ 🔑 'quoted' \"double\""));
        Assert.Equal(1, r.GetInt("I"));
        Assert.Equal(2, r.GetInt("ı"));
        // Keys are matched exactly: "I" and "ı" are stored, and neither may answer for "i".
        Assert.False(r.HasKey("i"));
    }

    /// <summary>
    /// Reading a key as another type gives the caller's default and no conversion: 0.5 is not read
    /// as 0 or 1, as the default of -1 shows. The last type written is the one that reaches the
    /// file.
    /// </summary>
    [Fact]
    public void AKeyHasOneTypeAndSettingAnotherTypeReplacesIt()
    {
        var s = Open();
        s.SetFloat("volume", 0.5f);
        Assert.Equal(0, s.GetInt("volume"));
        Assert.Equal(-1, s.GetInt("volume", -1));
        Assert.Equal("dflt", s.GetString("volume", "dflt"));
        Assert.Equal(0.5f, s.GetFloat("volume"));

        s.SetString("volume", "loud");
        Assert.Equal(0f, s.GetFloat("volume"));
        Assert.Equal("loud", s.GetString("volume"));
        s.SetInt("volume", 3);
        s.Save();
        s.Dispose();

        var r = Open();
        Assert.Equal(3, r.GetInt("volume"));
        Assert.Equal("", r.GetString("volume"));
        Assert.Equal(0f, r.GetFloat("volume"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllReachTheFile()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.SetString("b", "two");
        s.SetFloat("c", 3f);
        s.Save();

        s.DeleteKey("a");
        // Deleting a key that does not exist is allowed and does nothing.
        s.DeleteKey("missing");
        Assert.False(s.HasKey("a"));
        Assert.True(s.HasKey("b"));
        s.Save();
        // The second store is opened while the first still is, so it shows the deletion in the
        // file and not just in memory.
        Assert.False(Open().HasKey("a"));
        Assert.True(Open().HasKey("b"));

        s.DeleteAll();
        Assert.False(s.HasKey("b"));
        s.SetInt("after", 5); // a write after the wipe survives it
        s.Save();
        s.Dispose();

        // The table is read directly, past the store, to prove that the old rows are gone. The
        // names are joined into one text, so a leftover "c" would make it differ from "after".
        // Without pooling the connection really closes and does not hold the file during clean-up.
        using var conn = new SqliteConnection($"Data Source={Path.Combine(Folder(), PrefsStore.FileName)};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT group_concat(name) FROM prefs";
        Assert.Equal("after", cmd.ExecuteScalar());
    }

    /// <summary>
    /// A second store stands for the state of the file: it sees 10 after the save, still 10 after
    /// the unsaved write of 11, and 11 once the first store is closed.
    /// </summary>
    [Fact]
    public void WritesStayInMemoryUntilSaved()
    {
        var s = Open();
        s.SetInt("coins", 10);
        Assert.True(s.HasUnsavedChanges);
        Assert.False(Open().HasKey("coins"));

        Assert.True(s.Save());
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(10, Open().GetInt("coins"));

        s.SetInt("coins", 11);
        Assert.Equal(10, Open().GetInt("coins"));
        s.Dispose(); // closing saves
        Assert.Equal(11, Open().GetInt("coins"));
    }

    /// <summary>
    /// The folder is what separates profiles, as the same key in two folders keeps two values.
    /// </summary>
    [Fact]
    public void ProfilesDoNotShareValues()
    {
        var a = Open(Folder("alice"));
        var b = Open(Folder("bob"));
        a.SetString("name", "Alice");
        b.SetString("name", "Bob");
        a.Save();
        b.Save();
        Assert.Equal("Alice", Open(Folder("alice")).GetString("name"));
        Assert.Equal("Bob", Open(Folder("bob")).GetString("name"));
    }

    /// <summary>
    /// Save reports success and clears the unsaved flag although there is no file, so callers need
    /// no special case for such a store.
    /// </summary>
    [Fact]
    public void InMemoryStoreKeepsValuesAndSavesNothing()
    {
        using var s = PrefsStore.InMemory();
        s.SetInt("x", 1);
        Assert.True(s.Save());
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(1, s.GetInt("x"));
        Assert.Null(s.FilePath);
    }

    /// <summary>What a killed process leaves on disk: the database and its write-ahead log as they are now.</summary>
    string CrashImage(string name)
    {
        // The files are copied while the store has them open, so nothing is flushed or tidied
        // first. The log may not exist yet and is then skipped. SQLite can rebuild its
        // shared-memory file from the log, so that one is not needed. Use a new name for each
        // image, since File.Copy refuses to overwrite.
        string image = Folder(name);
        Directory.CreateDirectory(image);
        string db = Path.Combine(Folder(), PrefsStore.FileName);
        foreach (var suffix in new[] { "", "-wal" })
            if (File.Exists(db + suffix)) File.Copy(db + suffix, Path.Combine(image, PrefsStore.FileName + suffix));
        return image;
    }

    [Fact]
    public void AKillAfterSaveKeepsTheSaveAndNotLaterWrites()
    {
        // Disposing would save the later writes and defeat the test.
        var s = PrefsStore.Open(Folder()); // never disposed: the process "dies" with the file open
        s.SetInt("level", 4);
        s.SetString("car", "bus");
        s.Save();
        s.SetInt("level", 5);
        s.SetString("unsaved", "x");

        // The committed save still sits in the log; recovery on open must replay it.
        Assert.True(File.Exists(Path.Combine(Folder(), PrefsStore.FileName + "-wal")));
        // Opened from the copy, so the live store cannot influence the result.
        var r = Open(CrashImage("crash"));
        Assert.Equal(4, r.GetInt("level"));
        Assert.Equal("bus", r.GetString("car"));
        Assert.False(r.HasKey("unsaved"));
    }

    /// <summary>
    /// The hook runs inside Save when the changes are written but not yet committed, and the image
    /// is taken at that moment. Opening it must give the old set complete: k0 to k49 with their
    /// first values, the deleted k0 included, and none of the big texts.
    /// </summary>
    [Fact]
    public void AKillDuringSaveLeavesTheWholeOldSet()
    {
        var s = PrefsStore.Open(Folder());
        for (int i = 0; i < 50; i++) s.SetInt("k" + i, i);
        s.Save();

        for (int i = 0; i < 50; i++) s.SetInt("k" + i, 1000 + i);
        s.DeleteKey("k0");
        for (int i = 0; i < 2000; i++) s.SetString("big" + i, new string('z', 200)); // enough to spill pages into the log
        string? image = null;
        s.BeforeCommit = () => image = CrashImage("mid-save");
        Assert.True(s.Save());

        // If the hook had not run, image would be null and Open would fall back to the live
        // folder, where k0 is deleted, so the next check would fail.
        var old = Open(image);
        Assert.Equal(0, old.GetInt("k0", -1));
        for (int i = 0; i < 50; i++) Assert.Equal(i, old.GetInt("k" + i, -1));
        Assert.False(old.HasKey("big0"));

        // Taken after Save has returned, this image must hold the whole new set: k49 is 1000 + 49,
        // and k0 is gone.
        var after = Open(CrashImage("after-save"));
        Assert.False(after.HasKey("k0"));
        Assert.Equal(1049, after.GetInt("k49"));
        Assert.True(after.HasKey("big1999"));
    }

    /// <summary>
    /// Save answers false and does not throw, and the values and the unsaved flag stay, so a later
    /// call can try again.
    /// </summary>
    [Fact]
    public void AFailedSaveKeepsEverythingAndTheNextSaveWritesAll()
    {
        var log = new List<string>();
        var s = Open(log: log);
        s.SetInt("early", 1);
        s.Save();
        s.SetInt("late", 2);

        // The profile folder disappears and a file takes its place.
        Directory.Delete(Folder(), true);
        // With a plain file at that path the folder cannot be created again, which makes the save
        // fail until the file is removed.
        File.WriteAllText(Folder(), "not a folder");

        Assert.False(s.Save());
        Assert.Contains(log, m => m.StartsWith("[Prefs]") && m.Contains("failed"));
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(1, s.GetInt("early"));
        Assert.Equal(2, s.GetInt("late"));

        File.Delete(Folder());
        Assert.True(s.Save());
        s.Dispose();
        var r = Open();
        Assert.Equal(1, r.GetInt("early")); // written again: the file it was in is gone
        Assert.Equal(2, r.GetInt("late"));
    }

    /// <summary>
    /// Only "late" has changed since the last save, yet "early" must be written too. Saving the
    /// changes alone would leave the new file without it.
    /// </summary>
    [Fact]
    public void AVanishedProfileFolderIsRecreatedWithEveryValue()
    {
        var s = Open();
        s.SetInt("early", 1);
        s.Save();
        Directory.Delete(Folder(), true); // wiped while the game runs
        s.SetInt("late", 2);

        Assert.True(s.Save());
        var r = Open();
        Assert.Equal(1, r.GetInt("early"));
        Assert.Equal(2, r.GetInt("late"));
    }

    /// <summary>
    /// The interval is 5 s here. The first tick only starts the clock at 100, so 104.9 is too early
    /// and 105.0 saves.
    /// </summary>
    [Fact]
    public void TickSavesOnlyAfterTheIntervalAndOnlyWithChanges()
    {
        var s = Open();
        s.Tick(100.0);
        s.SetInt("a", 1);
        s.Tick(104.9);
        Assert.False(Open().HasKey("a"));
        s.Tick(105.0);
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(1, Open().GetInt("a"));

        s.SetInt("b", 2);
        s.Tick(107.0);
        // Save is given no time, so the new interval counts from the next tick, at 108. That is
        // why 112 does not save, although it is 5 s after 107, and 113 does.
        s.Save();            // an explicit save restarts the interval
        s.Tick(108.0);
        s.SetInt("c", 3);
        s.Tick(112.0);
        Assert.True(s.HasUnsavedChanges);
        s.Tick(113.0);
        Assert.False(s.HasUnsavedChanges);

        // With an interval of 0 the next tick saves any change.
        s.AutoSaveSeconds = 0;
        s.SetInt("d", 4);
        s.Tick(113.01);
        Assert.False(s.HasUnsavedChanges);
    }

    /// <summary>
    /// After the clock falls from 149 to 50 the interval must count from 50, so the save comes at
    /// 55. A start left at the old, higher time would hold saving back until the clock had caught
    /// up with it.
    /// </summary>
    [Fact]
    public void AClockThatGoesBackAfterIdleTicksRestartsTheInterval()
    {
        var s = Open();
        s.Tick(100.0);
        for (double t = 100; t < 150; t += 1.0) s.Tick(t);
        s.Tick(50.0);
        s.SetInt("a", 1);
        s.Tick(54.9);
        Assert.True(s.HasUnsavedChanges);
        s.Tick(55.0);
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(1, Open().GetInt("a"));
    }

    /// <summary>
    /// About 300 ticks at 60 per second fall between 5 and 9.99. The first one tries, fails and
    /// logs a line; the next attempt is due at 10, so the log must hold a single entry. By then the
    /// path is free and the save succeeds.
    /// </summary>
    [Fact]
    public void FailedAutoSavesRetryAtTheIntervalNotEveryFrame()
    {
        var log = new List<string>();
        var s = Open(log: log);
        s.Tick(0);
        s.SetInt("a", 1);
        Directory.Delete(Folder(), true);
        File.WriteAllText(Folder(), "blocked");

        for (double t = 5; t < 9.99; t += 1.0 / 60) s.Tick(t);
        Assert.Single(log);
        File.Delete(Folder());
        s.Tick(10.0);
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(1, Open().GetInt("a"));
    }

    /// <summary>
    /// The bytes lack SQLite's file header, so they cannot be opened as a database. The store
    /// renames the file and keeps it, logs one line, and goes on with a new, working file.
    /// </summary>
    [Fact]
    public void ADamagedFileIsSetAsideAndTheStoreStartsEmpty()
    {
        Directory.CreateDirectory(Folder());
        string db = Path.Combine(Folder(), PrefsStore.FileName);
        File.WriteAllBytes(db, Enumerable.Repeat((byte)0x5A, 8192).ToArray());

        var log = new List<string>();
        var s = Open(log: log);
        Assert.False(s.HasKey("anything"));
        Assert.Single(log);
        Assert.Single(Directory.GetFiles(Folder(), PrefsStore.FileName + ".damaged-*"));

        s.SetInt("fresh", 1);
        Assert.True(s.Save());
        Assert.Equal(1, Open().GetInt("fresh"));
    }

    /// <summary>
    /// A null key is an error for reading and writing alike. A null text is stored as an empty one,
    /// so the key exists and the caller's default is not used.
    /// </summary>
    [Fact]
    public void NullKeysAreRejectedAndNullStringsStoredEmpty()
    {
        var s = Open();
        Assert.Throws<ArgumentNullException>(() => s.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => s.GetString(null!));
        s.SetString("n", null);
        Assert.True(s.HasKey("n"));
        Assert.Equal("", s.GetString("n", "dflt"));
    }

    /// <summary>
    /// The cache has to agree with the store after each kind of change, while unrelated writes must
    /// not alter its answer.
    /// </summary>
    [Theory]
    [InlineData("set another value")]
    [InlineData("delete the key")]
    [InlineData("delete all")]
    public void A_cached_read_sees_every_change_and_nothing_else(string change)
    {
        var store = PrefsStore.InMemory();
        var cached = new CachedIntPref();
        store.SetInt("0RingID", 4);
        Assert.Equal(4, cached.Get(store, "0RingID"));
        long version = store.Version;
        store.SetInt("0RingID", 4); // the same value is no change
        store.SetInt("other", 1);
        Assert.Equal(4, cached.Get(store, "0RingID"));
        Assert.Equal(5, cached.Get(store, "1RingID", 5)); // another key is read, not the cached value
        // Going back to the first key after reading another must not return the other key's 5.
        Assert.Equal(4, cached.Get(store, "0RingID"));
        switch (change)
        {
            case "set another value": store.SetInt("0RingID", 2); break;
            case "delete the key": store.DeleteKey("0RingID"); break;
            default: store.DeleteAll(); break;
        }
        Assert.True(store.Version > version);
        // The expected value comes from an uncached read: 2 after the new value, and the default
        // of -1 after either deletion.
        Assert.Equal(store.GetInt("0RingID", -1), cached.Get(store, "0RingID", -1));
        // The same key in a different store must be read afresh, so a cached value belongs to its
        // store as well as to its key.
        var other = PrefsStore.InMemory();
        other.SetInt("0RingID", 9);
        Assert.Equal(9, cached.Get(other, "0RingID"));
    }
}
