/*
 * Checks how SafeFile opens, probes, reads and appends, using real entries in a temporary folder
 * that the constructor makes and Dispose removes. HostileFiles supplies what is not a regular
 * file, and each refusal is checked by the Kind of the SafeFileException or by the value Probe
 * returns. The /proc test reads a kernel file instead, so it needs Linux. The last test follows a
 * badly encoded name on into the folder listing of the file picker.
 */
using Garagem.Platform.Files;

namespace Garagem.Tests.Files;

public sealed class SafeFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid gives each case its own
    /// folder and parallel runs do not meet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garagem-tests", "safefile-" + Guid.NewGuid().ToString("N"));

    public SafeFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            // A recursive delete removes symbolic links themselves and does not follow them, so
            // the links to devices and the link loop go without touching their targets. Only an
            // IOException is swallowed; other errors still fail the test.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Guards: a FIFO blocked the reading thread forever; /dev/zero was read until memory ran out.
    [Theory]
    [InlineData("fifo", SafeFileError.NotAFile, SafeFileType.Fifo)]
    [InlineData("zero", SafeFileError.NotAFile, SafeFileType.Device)]
    [InlineData("urandom", SafeFileError.NotAFile, SafeFileType.Device)]
    [InlineData("folder", SafeFileError.NotAFile, SafeFileType.Folder)]
    [InlineData("loop", SafeFileError.LinkLoop, SafeFileType.None)]
    [InlineData("missing", SafeFileError.NotFound, SafeFileType.None)]
    public void What_is_not_a_regular_file_is_refused_at_once_by_every_open(string kind, SafeFileError error, SafeFileType type)
    {
        string path = Path.Combine(_dir, "alvo");
        if (kind != "missing")
            HostileFiles.Make(kind, path);
        var read = Assert.Throws<SafeFileException>(() => SafeFile.ReadAll(path));
        Assert.Equal((error, type), (read.Kind, read.Type));
        Assert.False(string.IsNullOrWhiteSpace(read.Message));
        var probed = SafeFile.Probe(path, out var probedType);
        // Probe only reports, so an entry that exists but is not a regular file gives no error,
        // just its type. For "fifo" ReadAll throws (NotAFile, Fifo) while Probe yields (None,
        // Fifo); for "loop" both give (LinkLoop, None).
        Assert.Equal(error == SafeFileError.NotAFile ? (SafeFileError.None, type) : (error, SafeFileType.None), (probed, probedType));
        if (kind == "missing")
            return; // an append open makes a missing file
        Assert.Equal(error, Assert.Throws<SafeFileException>(() => SafeFile.OpenAppend(path)).Kind);
    }

    [Fact]
    public void A_regular_file_reads_whole_and_one_over_the_cap_is_refused_before_reading()
    {
        string path = Path.Combine(_dir, "ok");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, SafeFile.ReadAll(path));
        // The cap is inclusive: three bytes pass with a cap of 3 and are refused with a cap of 2.
        Assert.Equal(new byte[] { 1, 2, 3 }, SafeFile.ReadAll(path, 3));
        Assert.Equal(SafeFileError.TooLarge, Assert.Throws<SafeFileException>(() => SafeFile.ReadAll(path, 2)).Kind);
    }

    [Fact]
    public void A_file_whose_size_says_zero_but_holds_more_is_stopped_at_the_cap()
    {
        // /proc files report a length of 0: only the running count can stop them.
        Assert.Equal(0, new FileInfo("/proc/self/maps").Length);
        Assert.Equal(SafeFileError.TooLarge, Assert.Throws<SafeFileException>(() => SafeFile.ReadAll("/proc/self/maps", 64)).Kind);
        // Without the small cap the same file reads normally, which shows that the refusal above
        // came from the count and not from the reported length of 0.
        Assert.NotEmpty(SafeFile.ReadAll("/proc/self/maps"));
    }

    [Fact]
    public void Append_makes_a_missing_file_and_writes_after_what_is_there()
    {
        string path = Path.Combine(_dir, "log");
        using (var s = SafeFile.OpenAppend(path))
            s.Write("um\n"u8);
        // Opened a second time on purpose: a stream that started at position 0 would overwrite
        // "um\n" instead of adding to it.
        using (var s = SafeFile.OpenAppend(path))
            s.Write("dois\n"u8);
        Assert.Equal("um\ndois\n", File.ReadAllText(path));
    }

    // Guards: a name with bytes that are not UTF-8 was reported as missing although it exists.
    [Fact]
    public void A_name_that_is_not_utf8_is_told_apart_from_a_missing_one()
    {
        string listed = HostileFiles.MakeNonUtf8Name(_dir, "faixa", new byte[] { 1 });
        // .NET decodes the byte 0xFF as U+FFFD. Encoding that name again gives the bytes EF BF BD,
        // which name nothing on disk, so a plain open would report the file as missing.
        Assert.Contains('\uFFFD', listed);
        Assert.Equal(SafeFileError.BadName, SafeFile.Probe(listed, out _));
        Assert.Equal(SafeFileError.BadName, Assert.Throws<SafeFileException>(() => SafeFile.ReadAll(listed)).Kind);
        // This name holds U+FFFD too, but no entry in the folder lists that way, so the character
        // alone must not lead to BadName.
        Assert.Equal(SafeFileError.NotFound, SafeFile.Probe(Path.Combine(_dir, "outra\uFFFD.mp3"), out _));
    }

    [Fact]
    public void The_picker_lists_a_name_that_is_not_utf8_as_not_openable_with_the_reason()
    {
        HostileFiles.MakeNonUtf8Name(_dir, "faixa", new byte[] { 1 });
        File.WriteAllBytes(Path.Combine(_dir, "boa.mp3"), new byte[] { 1 });
        var listing = Garagem.Platform.Services.Picker.FolderListing.Read(_dir);
        // Matched by its beginning because the listed name carries the replacement character. The
        // helper renames its first file, so only one entry starts with "faixa".
        var bad = Assert.Single(listing.Entries, e => e.Name.StartsWith("faixa", StringComparison.Ordinal));
        Assert.Equal(Garagem.Platform.Services.Picker.FolderListing.NotUtf8Name, bad.Problem);
        Assert.Null(Assert.Single(listing.Entries, e => e.Name == "boa.mp3").Problem);
    }
}
