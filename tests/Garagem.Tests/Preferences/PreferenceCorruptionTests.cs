/*
 * Feeds PreferenceStore damaged files and checks that it starts empty, moves the bad file aside
 * byte for byte and logs one line saying where. Damaged builds the bytes for a named kind of
 * damage, either by cutting and editing a file the store wrote itself or by framing wrong content
 * with a correct checksum. OpenDamaged then writes them, opens the store and verifies the result.
 * The aside copies must survive later saves and later accidents, so the tests repeat the damage
 * and count the copies.
 */
using System.Security.Cryptography;
using System.Text;
using Garagem.Platform.Preferences;

namespace Garagem.Tests.Preferences;

public sealed class PreferenceCorruptionTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string PrefsPath => _dir.File("prefs.txt");

    /// <summary>A healthy file as the store writes it, to cut and damage.</summary>
    private byte[] ValidFile()
    {
        string path = _dir.File("valid.txt");
        using (var store = new PreferenceStore(path, _ => { }, PrefsKit.NoBackgroundFlush))
        {
            store.SetInt("n", 12);
            store.SetFloat("volume", 0.75f);
            store.SetString("piloto", "João 😀");
        }
        byte[] bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    /// <summary>Frames body lines the way the store does, so content errors get past the checksum.</summary>
    private static byte[] Framed(string body, int? count = null)
    {
        byte[] bodyBytes = Encoding.UTF8.GetBytes(body);
        // Counts the newlines less one for the header: "garagem-prefs 1\ni\tn\t1\n" has two, so
        // the count is 1. Passing a count overrides this to make a file that lies about its
        // length.
        return Framed(bodyBytes, count ?? body.Count(c => c == '\n') - 1);
    }

    private static byte[] Framed(byte[] body, int count)
    {
        // The hash covers the whole body, header and last newline included, but not the end line
        // itself.
        string end = $"end\t{count}\tsha256:{Convert.ToHexStringLower(SHA256.HashData(body))}\n";
        return [.. body, .. Encoding.ASCII.GetBytes(end)];
    }

    private byte[] Damaged(string damage)
    {
        byte[] valid = ValidFile();
        // Finds where the end line starts. The search begins before the final newline, so it meets
        // the one that closes the previous line: for "a\nend\n" it starts at index 4, finds index
        // 1 and gives 2.
        int endLine = Array.LastIndexOf(valid, (byte)'\n', valid.Length - 2) + 1;
        string text = Encoding.UTF8.GetString(valid);
        // The header with its newline is 16 bytes, so a cut at 9 falls inside it and one at 16
        // keeps it alone. Cutting 10 from the end removes the newline and nine hash digits.
        // Changing 12 to 13 keeps the old hash, so only the checksum can notice. The framed cases
        // have a correct hash and must fail on content: 2147483648 is one above the largest int,
        // and 0xC3 followed by 0x28 is not valid UTF-8.
        return damage switch
        {
            "empty" => [],
            "cut after 1 byte" => valid[..1],
            "cut inside the header" => valid[..9],
            "cut after the header" => valid[..16],
            "cut in half" => valid[..(valid.Length / 2)],
            "cut before the end line" => valid[..endLine],
            "cut inside the hash" => valid[..^10],
            "cut before the final newline" => valid[..^1],
            "garbage" => RandomBytes(1000),
            "garbage after a valid file" => [.. valid, .. "i\tx\t1\n"u8],
            "zero bytes" => new byte[4096],
            "wrong header" => Encoding.UTF8.GetBytes(text.Replace("garagem-prefs 1", "outro-jogo 1")),
            "future version" => Framed("garagem-prefs 2\ni\tn\t1\n"),
            "byte order mark" => [0xEF, 0xBB, 0xBF, .. valid],
            "bad checksum" => Encoding.UTF8.GetBytes(text.Replace("\t12\n", "\t13\n")),
            "windows line ends" => Encoding.UTF8.GetBytes(text.Replace("\n", "\r\n")),
            "invalid UTF-8 under a good checksum" => Framed([.. "garagem-prefs 1\ns\tk\t"u8, 0xC3, 0x28, .. "\n"u8], 1),
            "wrong count" => Framed("garagem-prefs 1\ni\tn\t1\n", count: 2),
            "duplicate key" => Framed("garagem-prefs 1\ni\tn\t1\ni\tn\t2\n"),
            "unknown kind" => Framed("garagem-prefs 1\nx\tn\t1\n"),
            "bad int" => Framed("garagem-prefs 1\ni\tn\t1.5\n"),
            "int overflow" => Framed("garagem-prefs 1\ni\tn\t2147483648\n"),
            "bad float" => Framed("garagem-prefs 1\nf\tn\tmeio\n"),
            "bad escape" => Framed("garagem-prefs 1\ns\tn\ta\\qb\n"),
            "short unicode escape" => Framed("garagem-prefs 1\ns\tn\t\\u12\n"),
            "missing field" => Framed("garagem-prefs 1\ni\tn\n"),
            _ => throw new ArgumentOutOfRangeException(nameof(damage), damage, null),
        };
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(1234).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Each name must match an arm of the switch in Damaged; an unknown one throws there.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("cut after 1 byte")]
    [InlineData("cut inside the header")]
    [InlineData("cut after the header")]
    [InlineData("cut in half")]
    [InlineData("cut before the end line")]
    [InlineData("cut inside the hash")]
    [InlineData("cut before the final newline")]
    [InlineData("garbage")]
    [InlineData("garbage after a valid file")]
    [InlineData("zero bytes")]
    [InlineData("wrong header")]
    [InlineData("future version")]
    [InlineData("byte order mark")]
    [InlineData("bad checksum")]
    [InlineData("windows line ends")]
    [InlineData("invalid UTF-8 under a good checksum")]
    [InlineData("wrong count")]
    [InlineData("duplicate key")]
    [InlineData("unknown kind")]
    [InlineData("bad int")]
    [InlineData("int overflow")]
    [InlineData("bad float")]
    [InlineData("bad escape")]
    [InlineData("short unicode escape")]
    [InlineData("missing field")]
    public void DamagedFileIsSetAsideAndTheStoreStartsEmpty(string damage)
    {
        byte[] bad = Damaged(damage);

        string firstAside = OpenDamaged(bad, expectedAsideCount: 1);

        // The fresh store works and saving does not touch the copy.
        using (var store = PrefsKit.Reopen(PrefsPath))
        {
            store.SetInt("n", 99);
            store.Save();
        }
        using (var store = PrefsKit.Reopen(PrefsPath))
            Assert.Equal(99, store.GetInt("n"));
        Assert.Equal(bad, File.ReadAllBytes(firstAside));

        // A second bad start, likely within the same second, needs a new name.
        string secondAside = OpenDamaged(bad, expectedAsideCount: 2);
        // The good store saved in between has been overwritten by the same bad bytes, so two
        // identical copies now exist under different names.
        Assert.NotEqual(firstAside, secondAside);
        Assert.Equal(bad, File.ReadAllBytes(firstAside));
    }

    /// <summary>Writes <paramref name="bad"/>, opens it and checks the set-aside; returns the new aside path.</summary>
    private string OpenDamaged(byte[] bad, int expectedAsideCount)
    {
        // Taken before the store opens, so the new copy can be told apart from those already there
        // by subtracting this list.
        string[] earlier = _dir.Names("prefs.txt.corrupt-*");
        File.WriteAllBytes(PrefsPath, bad);
        var log = new ErrorLog();

        using (var store = PrefsKit.Open(PrefsPath, log))
        {
            Assert.Empty(store.SnapshotKeys());
            // A default of -5 cannot be confused with a stored value or with zero.
            Assert.Equal(-5, store.GetInt("n", -5));
        }

        string[] asides = _dir.Names("prefs.txt.corrupt-*");
        Assert.Equal(expectedAsideCount, asides.Length);
        string aside = _dir.File(Assert.Single(asides.Except(earlier)));
        string line = Assert.Single(log.Lines);
        Assert.Contains(aside, line);
        Assert.DoesNotContain('\n', line);
        // The store's own lines were English ("Preference file … moved it to …").
        Assert.StartsWith("O arquivo de progresso '" + PrefsPath + "' ", line);
        Assert.EndsWith("e o jogo começou dos valores padrão.", line);
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.False(File.Exists(PrefsPath), "a store with no changes must not write over the bad file's place");
        return aside;
    }

    [Fact]
    public void AsideNamesCarryTheTimeAndNeverReplaceAnEarlierCopy()
    {
        var clock = new FixedClock(new DateTimeOffset(2025, 3, 14, 9, 30, 5, TimeSpan.Zero));
        // The name carries the clock's time, 09:30:05 ending it as 093005. This plain name is
        // taken in advance, so the store has to add -1, then -2 and -3, as the clock does not move
        // between starts.
        string stem = PrefsPath + ".corrupt-20250314-093005";
        File.WriteAllText(stem, "cópia de um acidente anterior");

        for (int start = 1; start <= 3; start++)
        {
            byte[] bad = Encoding.UTF8.GetBytes("lixo " + start);
            File.WriteAllBytes(PrefsPath, bad);
            var log = new ErrorLog();
            // Opening and closing is enough: the bad file is handled without any read or write of
            // a value.
            using (new PreferenceStore(PrefsPath, log.Add, PrefsKit.NoBackgroundFlush, clock))
            {
            }
            string expected = $"{stem}-{start}";
            Assert.Contains(expected, Assert.Single(log.Lines));
            Assert.Equal(bad, File.ReadAllBytes(expected));
        }

        Assert.Equal("cópia de um acidente anterior", File.ReadAllText(stem));
        // The copy planted at the start plus one for each of the three starts.
        Assert.Equal(4, _dir.Names("prefs.txt.corrupt-*").Length);
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        /// <summary>
        /// Fixed to UTC, so the stamp is the same whether it is taken in local time or not, on any
        /// machine.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
