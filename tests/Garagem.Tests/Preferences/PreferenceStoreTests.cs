/*
 * Checks PreferenceStore against real files: a test writes through one store, closes it or calls
 * Save, then opens a second store on the same path and compares what it reads. Stores from
 * PrefsKit.Open have a one-hour flush delay, so there only Save and Dispose put data on disk; two
 * tests call the constructor themselves to let the background writer run. The _dir and _log fields
 * are shared by the helpers of a test, and an empty _log at the end means the store reported no
 * error. PrefsKit.Reopen uses a log of its own and fails at once if loading complains.
 */
using System.Diagnostics;
using Garagem.Platform.Preferences;

namespace Garagem.Tests.Preferences;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no case sees the folder or
    /// log lines of another.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly ErrorLog _log = new();

    /// <summary>
    /// Runs after the test method has returned, when the stores held in its using locals are
    /// already closed, so the folder is deleted last.
    /// </summary>
    public void Dispose() => _dir.Dispose();

    private string PrefsPath => _dir.File("prefs.txt");

    // ---- round trips through a closed and reopened file ----

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void IntSurvivesReopen(int value)
    {
        // The block must end before the file is reopened: Dispose is what writes the value here,
        // since nothing calls Save.
        using (var store = PrefsKit.Open(PrefsPath, _log))
            store.SetInt("valor", value);

        using var reopened = PrefsKit.Reopen(PrefsPath);
        // The default 12345 is none of the tested values, so a lost key cannot pass as a
        // successful read.
        Assert.Equal(value, reopened.GetInt("valor", 12345));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData(0x00000000u)] // +0
    [InlineData(0x80000000u)] // -0
    [InlineData(0x00000001u)] // smallest subnormal
    [InlineData(0x007FFFFFu)] // largest subnormal
    [InlineData(0x80000001u)] // negative subnormal
    [InlineData(0x7F7FFFFFu)] // MaxValue
    [InlineData(0xFF7FFFFFu)] // MinValue
    [InlineData(0x00800000u)] // smallest normal
    [InlineData(0x7F800000u)] // +inf
    [InlineData(0xFF800000u)] // -inf
    [InlineData(0xFFC00000u)] // float.NaN
    [InlineData(0x7FC00000u)] // positive quiet NaN
    [InlineData(0x7FC0ABCDu)] // NaN with payload
    [InlineData(0x7F800001u)] // signalling NaN
    [InlineData(0x3DCCCCCDu)] // 0.1f
    [InlineData(0x3F800001u)] // one ulp above 1
    [InlineData(0x4B7FFFFFu)] // 16777215
    public void FloatSurvivesReopenBitForBit(uint bits)
    {
        // Values travel as raw bits because float equality treats +0 and -0 as equal and cannot
        // tell one NaN payload from another.
        using (var store = PrefsKit.Open(PrefsPath, _log))
            store.SetFloat("f", PrefsKit.FromBits(bits));

        using var reopened = PrefsKit.Reopen(PrefsPath);
        Assert.Equal(bits, PrefsKit.Bits(reopened.GetFloat("f", 99f)));
    }

    public static TheoryData<string> AwkwardStrings => new()
    {
        "",
        "ção ÁÉÍÓÚ ãõ ü",
        "😀🚗🏁",
        "linha1\nlinha2",
        "\r\n",
        "\r",
        "a\tb",
        "\\",
        "\\n",
        "\\\\t\\",
        " espaços no fim  ",
        "i\tchave\t1",
        "end\t1\tsha256:00",
        "garagem-prefs 1",
        "\0",
        "\u007f\u0001\u001f",
        "\uD800",
        "\uDC00x",
        "x\uD83D",
        "\uDBFF\uDFFF",
        "\u2028\u2029\uFEFF",
        "chave=valor; a|b, \"c\" 'd' #e",
    };

    /// <summary>
    /// Rows are not enumerated at discovery, so xUnit hands the strings over in memory at run time
    /// instead of first serialising them, which matters for lone surrogates and NUL.
    /// </summary>
    [Theory]
    [MemberData(nameof(AwkwardStrings), DisableDiscoveryEnumeration = true)]
    public void AwkwardTextSurvivesReopenAsKeyAndValue(string text)
    {
        using (var store = PrefsKit.Open(PrefsPath, _log))
        {
            // The entries "antes" and "depois" are set around the awkward ones to show damage to
            // neighbours, for example a raw line break that cuts a record short and spoils the
            // next.
            store.SetInt("antes", 1);
            store.SetString(text, text);
            store.SetString("valor", text);
            store.SetInt("depois", 2);
        }

        using var reopened = PrefsKit.Reopen(PrefsPath);
        Assert.Equal(text, reopened.GetString(text, "<faltando>"));
        Assert.Equal(text, reopened.GetString("valor", "<faltando>"));
        Assert.Equal(1, reopened.GetInt("antes"));
        Assert.Equal(2, reopened.GetInt("depois"));
        // Comparing the whole key list also catches extra keys made by badly split text.
        // SnapshotKeys must come back in ordinal order, so the row "" expects "", "antes",
        // "depois", "valor". Distinct lets a row repeat one of the fixed keys.
        Assert.Equal(new[] { "antes", "depois", "valor", text }.Distinct().Order(StringComparer.Ordinal), reopened.SnapshotKeys());
    }

    [Fact]
    public void ManyMixedEntriesSurviveReopen()
    {
        // The fixed seed repeats the same 300 entries on each run, so a failure can be reproduced.
        var rng = new Random(20240611);
        // The emoji takes two chars and RandomText picks single chars, so the texts can also
        // contain lone surrogates.
        const string alphabet = "aZ9 ção😀\n\t\\|=;\r\u0001";
        // The runtime type of the boxed value records the kind: int for an int, uint for the bits
        // of a float, string for text. The switch after reopening relies on this to choose the
        // getter.
        var expected = new Dictionary<string, object>(StringComparer.Ordinal);
        using (var store = PrefsKit.Open(PrefsPath, _log))
        {
            for (int n = 0; n < 300; n++)
            {
                // The suffix makes clashes rare but not impossible: "9" + 1 and "" + 91 both give
                // "91". The test still holds then, because the later write replaces the earlier
                // one in the dictionary just as it must in the store.
                string key = RandomText(rng, alphabet) + n;
                switch (rng.Next(3))
                {
                    case 0:
                        // The upper bound is exclusive, so int.MaxValue is never drawn here;
                        // IntSurvivesReopen covers it.
                        int i = rng.Next(int.MinValue, int.MaxValue);
                        store.SetInt(key, i);
                        expected[key] = i;
                        break;
                    case 1:
                        // The range 0 to 2^32 - 1 reaches each float bit pattern, including NaNs,
                        // infinities and subnormals.
                        float f = PrefsKit.FromBits((uint)rng.NextInt64(0, 1L << 32));
                        store.SetFloat(key, f);
                        expected[key] = PrefsKit.Bits(f);
                        break;
                    default:
                        string s = RandomText(rng, alphabet);
                        store.SetString(key, s);
                        expected[key] = s;
                        break;
                }
            }
        }

        using var reopened = PrefsKit.Reopen(PrefsPath);
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), reopened.SnapshotKeys());
        foreach ((string key, object value) in expected)
        {
            switch (value)
            {
                // ~i differs from i in every bit, so a missing key, which yields the default, can
                // never match.
                case int i: Assert.Equal(i, reopened.GetInt(key, ~i)); break;
                case uint bits: Assert.Equal(bits, PrefsKit.Bits(reopened.GetFloat(key, float.NaN))); break;
                default: Assert.Equal((string)value, reopened.GetString(key, "<faltando>")); break;
            }
        }
    }

    /// <summary>
    /// Length runs from 0 to 11, so empty text occurs too.
    /// </summary>
    private static string RandomText(Random rng, string alphabet)
    {
        var chars = new char[rng.Next(0, 12)];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = alphabet[rng.Next(alphabet.Length)];
        return new string(chars);
    }

    // ---- kinds ----

    public static TheoryData<string, string> KindPairs()
    {
        // Builds all 3 x 3 = 9 ordered pairs, including a kind followed by itself.
        var data = new TheoryData<string, string>();
        foreach (string first in new[] { "int", "float", "string" })
            foreach (string second in new[] { "int", "float", "string" })
                data.Add(first, second);
        return data;
    }

    /// <summary>
    /// Setting a key again must replace both value and kind. This is checked in the live store
    /// first and then after a reload, so a failure shows whether memory or the file is at fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindPairs))]
    public void KeyHoldsTheKindItWasLastSetWith(string firstKind, string lastKind)
    {
        using (var store = PrefsKit.Open(PrefsPath, _log))
        {
            Set(store, "k", firstKind);
            Set(store, "k", lastKind);
            AssertHoldsOnly(store, "k", lastKind);
        }

        using var reopened = PrefsKit.Reopen(PrefsPath);
        AssertHoldsOnly(reopened, "k", lastKind);
        Assert.Equal(new[] { "k" }, reopened.SnapshotKeys());
    }

    // Values chosen so an int read of a float (or the other way round) would not hit the default by luck.
    private static void Set(PreferenceStore store, string key, string kind)
    {
        switch (kind)
        {
            // 0x3F800000 is the bit pattern of 1f, the value the float case stores, so only the
            // recorded kind tells the two entries apart.
            case "int": store.SetInt(key, 0x3F800000); break;
            case "float": store.SetFloat(key, 1f); break;
            default: store.SetString(key, "1"); break;
        }
    }

    /// <summary>
    /// A getter of the wrong kind must return the caller's default instead of converting. After a
    /// float set, GetInt gives 77, GetFloat gives 1 and GetString gives "padrão"; no default equals
    /// a value stored by Set.
    /// </summary>
    private static void AssertHoldsOnly(PreferenceStore store, string key, string kind)
    {
        Assert.True(store.HasKey(key));
        Assert.Equal(kind == "int" ? 0x3F800000 : 77, store.GetInt(key, 77));
        Assert.Equal(kind == "float" ? 1f : 7.5f, store.GetFloat(key, 7.5f));
        Assert.Equal(kind == "string" ? "1" : "padrão", store.GetString(key, "padrão"));
    }

    [Fact]
    public void MissingKeysGiveTheDefaults()
    {
        // Covers each getter with and without an explicit default; without one the results are 0,
        // 0f and the empty string.
        using var store = PrefsKit.Open(PrefsPath, _log);
        Assert.False(store.HasKey("nada"));
        Assert.Equal(0, store.GetInt("nada"));
        Assert.Equal(-3, store.GetInt("nada", -3));
        Assert.Equal(0f, store.GetFloat("nada"));
        Assert.Equal(2.5f, store.GetFloat("nada", 2.5f));
        Assert.Equal("", store.GetString("nada"));
        Assert.Equal("oi", store.GetString("nada", "oi"));
    }

    [Fact]
    public void DeletesReachTheFile()
    {
        using (var store = PrefsKit.Open(PrefsPath, _log))
        {
            store.SetInt("fica", 1);
            store.SetInt("sai", 2);
            // Saving first puts "sai" into the file, so the later delete has to remove something
            // already on disk and not just cancel a pending set.
            store.Save();
            store.DeleteKey("sai");
            Assert.False(store.HasKey("sai"));
        }
        using (var reopened = PrefsKit.Reopen(PrefsPath))
        {
            Assert.Equal(new[] { "fica" }, reopened.SnapshotKeys());
            // No Save follows; closing this store has to write the cleared state, which the third
            // store then reads.
            reopened.DeleteAll();
            Assert.Empty(reopened.SnapshotKeys());
        }
        using var empty = PrefsKit.Reopen(PrefsPath);
        Assert.Empty(empty.SnapshotKeys());
        // Clearing all keys leaves a file without entries; it does not remove the file.
        Assert.True(File.Exists(PrefsPath));
    }

    // ---- what counts as a change ----

    public static TheoryData<string, bool> ChangeCases => new()
    {
        { "same int", false },
        { "same float", false },
        { "same NaN", false },
        { "same -0", false },
        { "equal string, other instance", false },
        { "delete missing key", false },
        { "delete all when empty", false },
        { "other int", true },
        { "+0 after -0", true },
        { "-0 after +0", true },
        { "other NaN payload", true },
        { "float with the bits of the int", true },
        { "string after int", true },
        { "delete existing key", true },
        { "delete all", true },
    };

    /// <summary>
    /// Each case runs in two phases: set up a start state and save it, then apply one operation and
    /// save again. A real change must raise Version, cost exactly one file write and alter the
    /// bytes; a no-op must leave all three as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangeCases))]
    public void OnlyRealChangesDirtyTheStore(string change, bool changes)
    {
        using var store = PrefsKit.Open(PrefsPath, _log);
        // There is no default arm on purpose of the data: "delete all when empty" needs no setup
        // and starts from an empty store. The second switch throws on an unknown label, so a new
        // case needs an arm there.
        switch (change)
        {
            case "same int" or "other int" or "string after int" or "float with the bits of the int" or "delete existing key" or "delete all":
                store.SetInt("k", 0x3F800000);
                break;
            case "same float":
                store.SetFloat("k", 0.1f);
                break;
            case "same NaN" or "other NaN payload":
                store.SetFloat("k", float.NaN);
                break;
            case "same -0" or "+0 after -0":
                store.SetFloat("k", -0f);
                break;
            case "-0 after +0":
                store.SetFloat("k", 0f);
                break;
            case "equal string, other instance":
                store.SetString("k", "ção😀");
                break;
            case "delete missing key":
                store.SetInt("outra", 1);
                break;
        }
        // Flushes the setup so that the counters and bytes taken next form a baseline without
        // pending changes.
        store.Save();
        long version = store.Version;
        long writes = store.FileWriteCount;
        // Null stands for no file; if there is none before or after, the two nulls compare equal.
        byte[]? before = File.Exists(PrefsPath) ? File.ReadAllBytes(PrefsPath) : null;

        switch (change)
        {
            case "same int": store.SetInt("k", 0x3F800000); break;
            case "same float": store.SetFloat("k", 0.1f); break;
            case "same NaN": store.SetFloat("k", PrefsKit.FromBits(PrefsKit.Bits(float.NaN))); break;
            case "same -0": store.SetFloat("k", -0f); break;
            // Builds a separate string object, because two equal literals would share one instance
            // and a mere reference comparison would pass.
            case "equal string, other instance": store.SetString("k", new string("ção😀".AsSpan())); break;
            case "delete missing key": store.DeleteKey("k"); break;
            case "delete all when empty": store.DeleteAll(); break;
            case "other int": store.SetInt("k", 2); break;
            case "+0 after -0": store.SetFloat("k", 0f); break;
            case "-0 after +0": store.SetFloat("k", -0f); break;
            // float.NaN has the bits 0xFFC00000, so this is also a NaN but with a different
            // pattern, and must count as a change.
            case "other NaN payload": store.SetFloat("k", PrefsKit.FromBits(0x7FC00001)); break;
            // 1f has the same 32 bits as the stored int 0x3F800000, so only the kind changes.
            case "float with the bits of the int": store.SetFloat("k", 1f); break;
            // The text is the decimal form of 0x3F800000, so again the kind differs while the
            // number looks the same.
            case "string after int": store.SetString("k", "1065353216"); break;
            case "delete existing key": store.DeleteKey("k"); break;
            case "delete all": store.DeleteAll(); break;
            default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
        store.Save();

        byte[]? after = File.Exists(PrefsPath) ? File.ReadAllBytes(PrefsPath) : null;
        if (changes)
        {
            Assert.True(store.Version > version, "a real change must bump the version");
            Assert.Equal(writes + 1, store.FileWriteCount);
            Assert.NotEqual(before, after);
        }
        else
        {
            Assert.Equal(version, store.Version);
            Assert.Equal(writes, store.FileWriteCount);
            Assert.Equal(before, after);
        }
        Assert.Empty(_log.Lines);
    }

    // ---- when things reach the disk ----

    [Fact]
    public void BackgroundWriterSavesWithoutBeingAsked()
    {
        // Leaves out the flush delay, so the store's own default applies and its writer thread
        // does the saving; no Save is called in this test.
        using var store = new PreferenceStore(PrefsPath, _log.Add);
        store.SetInt("n", 42);
        store.SetString("carro", "Fusca 🚗");
        WaitUntilFileHolds(n: 42);

        // The writer goes back to sleep and must wake up again for the next change.
        store.SetInt("n", 43);
        WaitUntilFileHolds(n: 43);

        using var reader = PrefsKit.Reopen(PrefsPath);
        Assert.Equal("Fusca 🚗", reader.GetString("carro"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Polls with a fresh store every 20 ms for up to five seconds. Reopen asserts a load without
    /// errors, so catching a half-written file fails the test at once instead of being retried.
    /// int.MinValue marks a key not yet seen.
    /// </summary>
    private void WaitUntilFileHolds(int n)
    {
        var clock = Stopwatch.StartNew();
        int seen = int.MinValue;
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            if (File.Exists(PrefsPath))
            {
                using var reader = PrefsKit.Reopen(PrefsPath);
                seen = reader.GetInt("n", int.MinValue);
                if (seen == n)
                    return;
            }
            Thread.Sleep(20);
        }
        Assert.Fail($"n={n} never reached the file (last seen {seen})");
    }

    [Fact]
    public void SaveIsDurableWhenItReturns()
    {
        // The first store stays open throughout, so what the second one reads can only come from
        // Save and not from Dispose.
        using var store = PrefsKit.Open(PrefsPath, _log);
        for (int round = 0; round < 5; round++)
        {
            store.SetInt("volta", round);
            // Quarters are exact in binary, so the float can be compared without a tolerance.
            store.SetFloat("tempo", round + 0.25f);
            store.SetString("piloto", "Zé " + round);
            store.Save();

            using var other = PrefsKit.Reopen(PrefsPath);
            Assert.Equal(round, other.GetInt("volta", -1));
            Assert.Equal(round + 0.25f, other.GetFloat("tempo", -1f));
            Assert.Equal("Zé " + round, other.GetString("piloto"));
        }
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public async Task DisposeSavesAndDoesNotWaitForTheFlushDelay()
    {
        // Held without using because the Dispose call itself is under test, including its
        // duration.
        var store = PrefsKit.Open(PrefsPath, _log);
        store.SetInt("n", 7);
        // Throws TimeoutException if Dispose sits out the hour-long flush delay.
        await Task.Run(store.Dispose).WaitAsync(TimeSpan.FromSeconds(30));
        // A second Dispose must do nothing harmful, while a setter on the closed store must throw.
        // Reading 7 afterwards shows that the rejected 8 never reached the file.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("n", 8));

        using var reopened = PrefsKit.Reopen(PrefsPath);
        Assert.Equal(7, reopened.GetInt("n"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void MissingFolderAndFileStartEmptyWithoutComplaint()
    {
        // Only the temp folder itself exists; neither "a" nor "b" does, so the store has to create
        // both levels to save.
        string path = Path.Combine(_dir.Path, "a", "b", "prefs.txt");
        using (var store = PrefsKit.Open(path, _log))
        {
            Assert.Empty(store.SnapshotKeys());
            Assert.Equal(path, store.FilePath);
            store.SetInt("n", 1);
            store.Save();
        }
        Assert.Empty(_log.Lines);
        using var reopened = PrefsKit.Reopen(path);
        Assert.Equal(1, reopened.GetInt("n"));
    }

    /// <summary>
    /// Leftover temp files are named after the preferences file, a process id and a number. Opening
    /// the store must delete those of a dead process, keep those of a running one, and ignore names
    /// without that pattern.
    /// </summary>
    [Fact]
    public void TempFilesOfDeadRunsAreRemovedAndLiveOnesKept()
    {
        using (var store = PrefsKit.Open(PrefsPath, _log))
            store.SetInt("n", 5);

        // A pid above any real pid limit stands for a process that died mid-write.
        string stale = _dir.File($"prefs.txt.{int.MaxValue - 1}-1.tmp");
        // The test's own process id is certainly alive, so this file has to stay.
        string live = _dir.File($"prefs.txt.{Environment.ProcessId}-999999.tmp");
        string unrelated = _dir.File("prefs.txt.notas.tmp");
        // The content stops in the middle of an entry for "n", so reading 5 afterwards shows that
        // the value came from the main file.
        foreach (string path in new[] { stale, live, unrelated })
            File.WriteAllText(path, "garagem-prefs 1\ni\tn\t");

        using (var reopened = PrefsKit.Reopen(PrefsPath))
            Assert.Equal(5, reopened.GetInt("n"));

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(live), "another store of this process may be writing it");
        Assert.True(File.Exists(unrelated));
    }

    [Fact]
    public async Task SaveAndBackgroundWriterNeverLeaveAnOlderValueBehind()
    {
        // A zero delay makes the writer thread run as soon as it can, to give the most overlap
        // with the two callers of Save.
        using var store = new PreferenceStore(PrefsPath, _log.Add, TimeSpan.Zero);
        using var stop = new CancellationTokenSource();
        // A second thread hammering Save competes with both the writer thread and the main loop.
        Task saver = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
                store.Save();
        });

        int last = 0;
        for (int i = 1; i <= 400; i++)
        {
            store.SetInt("n", i);
            store.SetString("s", "v" + i);
            last = i;
            // Checks ten times in 400 rounds. Only this loop sets values, so after its own Save
            // the file must hold exactly i, whichever thread did the writing.
            if (i % 40 == 0)
            {
                store.Save();
                using var reader = PrefsKit.Reopen(PrefsPath);
                Assert.Equal(i, reader.GetInt("n"));
                Assert.Equal("v" + i, reader.GetString("s"));
            }
        }
        // The saver has to stop before the final check; awaiting it also rethrows any exception
        // that Save raised on that thread.
        stop.Cancel();
        await saver;

        // Give a stale write, if any were in flight, the chance to land.
        await Task.Delay(200);
        using (var reader = PrefsKit.Reopen(PrefsPath))
            Assert.Equal(last, reader.GetInt("n"));
        Assert.Empty(_log.Lines);
        // Checked while the store is still open, so each finished write must already have cleared
        // its temp file.
        Assert.Empty(_dir.Names("*.tmp"));
    }

    [Fact]
    public void GettersAndSettersOfExistingKeysDoNotAllocate()
    {
        // With the one-hour delay and no Save in the test, no file write is due while allocations
        // are measured.
        using var store = PrefsKit.Open(PrefsPath, _log);
        string a = "Fusca", b = "Brasília";
        // The keys are created up front, since adding a new entry may allocate and only existing
        // keys are promised to be free of it.
        store.SetInt("i", 0);
        store.SetFloat("f", 0f);
        store.SetString("s", a);

        // Mixes the paths a caller can hit: a changed value, the same value again, reads of the
        // right and the wrong kind, and a missing key. The strings are made beforehand, so the
        // loop itself creates none.
        void Exercise(int rounds)
        {
            for (int n = 0; n < rounds; n++)
            {
                store.SetInt("i", n);
                store.SetInt("i", n);
                store.SetFloat("f", n * 0.5f);
                store.SetString("s", (n & 1) == 0 ? a : b);
                _ = store.GetInt("i") + store.GetInt("s", 1);
                _ = store.GetFloat("f") + store.GetFloat("i", 1f);
                _ = store.GetString("s").Length + store.GetString("i", b).Length;
                _ = store.HasKey("f") && store.HasKey("nada");
            }
        }

        Exercise(2000); // warm up so tiering does not count
        // This counter covers the current thread only, so work on the writer thread does not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Exercise(10_000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
