/*
 * Pins down what ImageDownloader.Decode returns for good pictures and how it refuses the rest: an
 * ImageDownloadException with a given Kind and a Portuguese message. Theory rows name their input,
 * and Sample turns the name into bytes using TestPng, HostileImages or the header builders at the
 * end. Limits on dimensions, file size and decode memory are passed in through
 * ImageDownloadOptions. Inputs that could make a decoder loop or inflate without end run through
 * WithinTenSeconds, which hands the exception back as a value to inspect.
 */
using System.Buffers.Binary;
using Garagem.Platform.Web;

namespace Garagem.Tests.Web;

public class ImageDecodeTests
{
    [Fact]
    public void Decode_Png_GivesExactRgbaTopRowFirst()
    {
        DecodedImage image = ImageDownloader.Decode(TestPng.Small);

        // Width and height differ, so a decoder that swapped them would fail here.
        Assert.Equal(2, image.Width);
        Assert.Equal(3, image.Height);
        Assert.Equal(TestPng.SmallRgba, image.Rgba);
    }

    public static TheoryData<int, int, bool> DimensionLimits => new()
    {
        // MaxWidth, MaxHeight, accepted — the picture is 2×3
        { 2, 3, true },
        { 1, 3, false },
        { 2, 2, false },
    };

    [Theory]
    [MemberData(nameof(DimensionLimits))]
    public void Decode_LimitsAreInclusive(int maxWidth, int maxHeight, bool accepted)
    {
        // The first row sits exactly on the 2×3 picture and passes; the others are one pixel short
        // on one side, so each limit is checked separately.
        var options = new ImageDownloadOptions { MaxWidth = maxWidth, MaxHeight = maxHeight };

        if (accepted)
        {
            Assert.Equal(TestPng.SmallRgba, ImageDownloader.Decode(TestPng.Small, options).Rgba);
        }
        else
        {
            var error = Assert.Throws<ImageDownloadException>(() => ImageDownloader.Decode(TestPng.Small, options));
            Assert.Equal(ImageDownloadErrorKind.TooLarge, error.Kind);
            Assert.Equal($"imagem grande demais (2x3, limite {maxWidth}x{maxHeight})", error.Message);
        }
    }

    [Fact]
    public void Decode_Jpeg_GivesItsSizeAndPixels()
    {
        DecodedImage image = ImageDownloader.Decode(TestJpeg.Small);

        Assert.Equal((TestJpeg.Width, TestJpeg.Height), (image.Width, image.Height));
        Assert.Equal(TestJpeg.Width * TestJpeg.Height * 4, image.Rgba.Length);
        // JPEG carries no transparency, so the fourth byte of each pixel must be 255.
        Assert.All(Enumerable.Range(0, TestJpeg.Width * TestJpeg.Height), i => Assert.Equal(255, image.Rgba[i * 4 + 3]));
        // Looks at the colour bytes only, since the constant alpha would say nothing. Exact
        // colours are not compared; more than 16 different values is enough to show that real
        // picture data came out.
        Assert.True(image.Rgba.Where((_, i) => i % 4 != 3).Distinct().Count() > 16, "a plasma picture decoded to a few flat values");
    }

    /// <summary>
    /// No options are passed for these rows, so 8192x8192 is the default limit. The header-only
    /// samples contain next to no pixel data, yet must come out as TooLarge and not as
    /// DamagedImage: the claimed size has to be checked before any pixels are read.
    /// </summary>
    public static TheoryData<string, ImageDownloadErrorKind, string> BadData => new()
    {
        { "empty", ImageDownloadErrorKind.NotAnImage, "não é uma imagem (vazio)" },
        { "html", ImageDownloadErrorKind.NotAnImage, "não é uma imagem" },
        { "noise", ImageDownloadErrorKind.NotAnImage, "não é uma imagem" },
        { "truncated png", ImageDownloadErrorKind.DamagedImage, "imagem danificada (dados incompletos)" },
        { "truncated jpeg", ImageDownloadErrorKind.DamagedImage, "imagem danificada (dados incompletos)" },
        { "png header 60000x60000", ImageDownloadErrorKind.TooLarge, "imagem grande demais (60000x60000, limite 8192x8192)" },
        { "real png 16000x16000", ImageDownloadErrorKind.TooLarge, "imagem grande demais (16000x16000, limite 8192x8192)" },
        { "gif header 65535x65535", ImageDownloadErrorKind.TooLarge, "imagem grande demais (65535x65535, limite 8192x8192)" },
        { "bmp header 100000x100000", ImageDownloadErrorKind.TooLarge, "imagem grande demais (100000x100000, limite 8192x8192)" },
        { "jpeg header 65535x65535", ImageDownloadErrorKind.TooLarge, "imagem grande demais (65535x65535, limite 8192x8192)" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Decode_BadData_RefusedWithReason(string name, ImageDownloadErrorKind kind, string expected)
    {
        var error = Assert.Throws<ImageDownloadException>(() => ImageDownloader.Decode(Sample(name), source: "skin.png"));

        Assert.Equal(kind, error.Kind);
        // The source is appended after the reason, so the rows above leave it out.
        Assert.Equal(expected + ": skin.png", error.Message);
    }

    public static TheoryData<string> Hostile => new()
    {
        "five-byte jpeg",
        "photo with its exif cut off",
        "jpeg segment past the end",
        "png chunk length 0xFFFFFFF4",
    };

    // Guards the decoder that looped for ever on marker segments and chunks running past the end of the data.
    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task Decode_CraftedLengthsPastTheEnd_RefusedPromptly(string name)
    {
        // Built outside the timed call, so the ten seconds cover decoding alone.
        byte[] sample = Sample(name);

        Exception? outcome = await WithinTenSeconds(() => ImageDownloader.Decode(sample, source: "skin"));

        var error = Assert.IsType<ImageDownloadException>(outcome);
        Assert.Equal(ImageDownloadErrorKind.DamagedImage, error.Kind);
        // Only the start is compared, because the detail after it may differ between samples.
        Assert.StartsWith("imagem danificada", error.Message);
    }

    // Guards the decoder that inflated a 1x1 picture's 3 GiB of pixel data in full (2.6 GB at its peak).
    [Fact]
    public async Task Decode_InflateBombBehindOnePixel_NeverInflatesThePayload()
    {
        // The bomb is built lazily on first use. Fetching it before the baseline below keeps the
        // cost of building it out of the measurement.
        byte[] bomb = HostileImages.InflateBomb;
        Assert.InRange(bomb.Length, 1, 4 * 1024 * 1024);
        // 1 GiB is ample for one pixel, so a low allocation count cannot be explained by the
        // budget refusing the picture.
        var budget = new DecodeMemoryBudget(1L << 30);
        // The decode runs on a pool thread, so a counter for the current thread would miss it.
        // This one covers the whole process, which works because tests in this assembly do not run
        // in parallel.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        Exception? outcome = await WithinTenSeconds(() => ImageDownloader.Decode(bomb, new ImageDownloadOptions { DecodeMemory = budget }));

        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // 16 MiB leaves room for unrelated allocations and is still far below the 3 GiB payload.
        Assert.True(allocated < 16L * 1024 * 1024, $"{allocated} bytes allocated");
        Assert.Equal(0, budget.InUseBytes);
        // Skia stops once the one row is in; either outcome is fine as long as it is cheap and one pixel.
        if (outcome is not null)
            Assert.Equal(ImageDownloadErrorKind.DamagedImage, Assert.IsType<ImageDownloadException>(outcome).Kind);
    }

    [Fact]
    public void Decode_WithoutSource_MessageHasNoDanglingAddress()
    {
        // With no source given, the message must end after the reason, without the ": " that
        // otherwise introduces it.
        var error = Assert.Throws<ImageDownloadException>(() => ImageDownloader.Decode("<html></html>"u8));

        Assert.Equal("não é uma imagem", error.Message);
    }

    [Fact]
    public void Decode_MoreBytesThanMaxBytes_Refused()
    {
        // One byte under the file's length is refused, and the last assertion shows that a limit
        // of exactly that length is accepted.
        var options = new ImageDownloadOptions { MaxBytes = TestPng.Small.Length - 1 };

        var error = Assert.Throws<ImageDownloadException>(() => ImageDownloader.Decode(TestPng.Small, options));

        Assert.Equal(ImageDownloadErrorKind.TooLarge, error.Kind);
        Assert.Equal(2, ImageDownloader.Decode(TestPng.Small, new ImageDownloadOptions { MaxBytes = TestPng.Small.Length }).Width);
    }

    [Fact]
    public void Decode_PastItsDeadline_StopsAsCancelled()
    {
        // Cancelled before the call, so the outcome does not depend on timing. ThrowsAny also
        // accepts subclasses of OperationCanceledException, but an ImageDownloadException would
        // fail: running out of time is not reported as a bad picture.
        using var expired = new CancellationTokenSource();
        expired.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() => ImageDownloader.Decode(TestJpeg.Small, deadline: expired.Token));
    }

    // The budget is what bounds memory across concurrent decodes: a decode that would not fit is refused up front,
    // and every reservation is given back, whether the decode worked or not.
    [Theory]
    [InlineData(2 * 3 * 4 + 2 * 16, true)]
    [InlineData(2 * 3 * 4 + 2 * 16 - 1, false)]
    public void Decode_ReservesItsMemoryFromTheBudget(long capacity, bool fits)
    {
        // The 2×3 picture needs 2 * 3 * 4 = 24 bytes of RGBA plus another 32, so a budget of 56 is
        // just enough and 55 is refused. A change in what Decode reserves must be matched in the
        // rows above.
        var budget = new DecodeMemoryBudget(capacity);
        var options = new ImageDownloadOptions { DecodeMemory = budget };

        if (fits)
        {
            Assert.Equal(TestPng.SmallRgba, ImageDownloader.Decode(TestPng.Small, options).Rgba);
        }
        else
        {
            var error = Assert.Throws<ImageDownloadException>(() => ImageDownloader.Decode(TestPng.Small, options));
            Assert.Equal(ImageDownloadErrorKind.OutOfDecodeMemory, error.Kind);
        }

        Assert.Equal(0, budget.InUseBytes);
        // The kind is left unchecked because this runs for both capacities, and the smaller one
        // may refuse the picture before its damage is noticed.
        Assert.Throws<ImageDownloadException>(() => ImageDownloader.Decode(TestPng.Truncated(), new ImageDownloadOptions { DecodeMemory = budget }));
        Assert.Equal(0, budget.InUseBytes);
    }

    [Fact]
    public void Decode_WhileOtherDecodesHoldTheBudget_RefusedUntilTheyGiveItBack()
    {
        var budget = new DecodeMemoryBudget(1024 * 1024);
        var options = new ImageDownloadOptions { DecodeMemory = budget };
        // Stands in for other decodes in progress: 10 bytes stay free, too few for the 56 this
        // picture needs.
        Assert.True(budget.TryReserve(1024 * 1024 - 10));

        var error = Assert.Throws<ImageDownloadException>(() => ImageDownloader.Decode(TestPng.Small, options));
        Assert.Equal(ImageDownloadErrorKind.OutOfDecodeMemory, error.Kind);

        // Must give back exactly the amount reserved above for the whole budget to be free again.
        budget.Release(1024 * 1024 - 10);
        Assert.Equal(2, ImageDownloader.Decode(TestPng.Small, options).Width);
    }

    // A hang shows as a TimeoutException here instead of a test run that never ends.
    private static Task<Exception?> WithinTenSeconds(Func<DecodedImage> decode) =>
        Task.Run<Exception?>(() => Record.Exception(() => decode())).WaitAsync(TimeSpan.FromSeconds(10));

    /// <summary>
    /// A name missing from this list throws ArgumentOutOfRangeException. Assert.Throws and IsType
    /// want the exact type, so a misspelt row fails instead of passing for a bad picture.
    /// </summary>
    internal static byte[] Sample(string name) => name switch
    {
        "empty" => [],
        "html" => "<!DOCTYPE html><html><body>Página não encontrada</body></html>"u8.ToArray(),
        "noise" => Noise(4096),
        "truncated png" => TestPng.Truncated(),
        "truncated jpeg" => HostileImages.TruncatedJpeg(),
        "five-byte jpeg" => HostileImages.FiveByteJpeg,
        "photo with its exif cut off" => HostileImages.PhotoWithCutExif(),
        "jpeg segment past the end" => HostileImages.JpegWithRunawaySegment(),
        "png chunk length 0xFFFFFFF4" => HostileImages.PngChunkLengthNearFourGiB(),
        "png header 60000x60000" => TestPng.WithClaimedSize(60000, 60000),
        "real png 16000x16000" => TestPng.Huge16000,
        "gif header 65535x65535" => GifHeader(65535, 65535),
        "bmp header 100000x100000" => BmpHeader(100000, 100000),
        "jpeg header 65535x65535" => JpegHeader(65535, 65535),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(42).NextBytes(bytes);
        bytes[0] = 0; // keep clear of any signature by chance
        return bytes;
    }

    /// <summary>
    /// Only the signature and the size are filled in; the rest of the 64 bytes stays zero. GIF
    /// stores each dimension in 16 bits, low byte first, so 65535 is the largest it can claim and
    /// the casts would cut off anything above.
    /// </summary>
    private static byte[] GifHeader(int width, int height)
    {
        var gif = new byte[64];
        "GIF89a"u8.CopyTo(gif);
        BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(6), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(8), (ushort)height);
        return gif;
    }

    /// <summary>
    /// A 14-byte file header and a 40-byte info header, followed by 64 zero bytes where the pixels
    /// would be. BMP dimensions take 32 bits, so this sample can claim 100000 a side, about 30 GB
    /// at 24 bits a pixel, in an array of 118 bytes.
    /// </summary>
    private static byte[] BmpHeader(int width, int height)
    {
        var bmp = new byte[14 + 40 + 64];
        bmp[0] = (byte)'B';
        bmp[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        // Where the pixel data starts: 14 + 40, right after both headers.
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);  // planes
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24); // bits a pixel
        return bmp;
    }

    /// <summary>
    /// JPEG numbers are big-endian, and a segment's length counts its own two bytes but not the
    /// marker: APP0 says 0x10 for 14 bytes of content. Adding bytes to a segment means raising its
    /// length too.
    /// </summary>
    private static byte[] JpegHeader(int width, int height)
    {
        var jpeg = new List<byte> { 0xFF, 0xD8 };
        // APP0 JFIF, then a baseline frame header with three components.
        jpeg.AddRange([0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        // The frame header stores height before width, each split into high and low byte. Its
        // length 0x11 is 2 for itself, 6 for precision, size and component count, and 3 for each
        // of the three components.
        jpeg.AddRange([0xFF, 0xC0, 0x00, 0x11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3,
            1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1]);
        // Filler, so that the data does not stop right at the end of the frame header.
        jpeg.AddRange(new byte[64]);
        return jpeg.ToArray();
    }
}
