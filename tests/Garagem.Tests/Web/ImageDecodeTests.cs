using System.Buffers.Binary;
using Garagem.Platform.Web;

namespace Garagem.Tests.Web;

public class ImageDecodeTests
{
    [Fact]
    public void Decode_Png_GivesExactRgbaTopRowFirst()
    {
        DecodedImage image = ImageDownloader.Decode(TestPng.Small);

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
        var options = new ImageDownloadOptions { MaxWidth = maxWidth, MaxHeight = maxHeight };

        if (accepted)
        {
            Assert.Equal(TestPng.SmallRgba, ImageDownloader.Decode(TestPng.Small, options).Rgba);
        }
        else
        {
            var error = Assert.Throws<ImageDownloadException>(() => ImageDownloader.Decode(TestPng.Small, options));
            Assert.StartsWith("image too large: 2x3", error.Message);
        }
    }

    public static TheoryData<string, string> BadData => new()
    {
        { "empty", "not an image" },
        { "html", "not an image" },
        { "noise", "not an image" },
        { "truncated png", "corrupt image" },
        { "png header 60000x60000", "image too large: 60000x60000" },
        { "real png 16000x16000", "image too large: 16000x16000" },
        { "gif header 65535x65535", "image too large: 65535x65535" },
        { "bmp header 100000x100000", "image too large: 100000x100000" },
        { "jpeg header 65535x65535", "image too large: 65535x65535" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Decode_BadData_RefusedWithReason(string name, string expected)
    {
        var error = Assert.Throws<ImageDownloadException>(() => ImageDownloader.Decode(Sample(name), source: "skin.png"));

        Assert.StartsWith(expected, error.Message);
        Assert.EndsWith(" from skin.png", error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void Decode_WithoutSource_MessageHasNoDanglingFrom()
    {
        var error = Assert.Throws<ImageDownloadException>(() => ImageDownloader.Decode("<html></html>"u8));

        Assert.Equal("not an image", error.Message);
    }

    [Fact]
    public void Decode_MoreBytesThanMaxBytes_Refused()
    {
        var options = new ImageDownloadOptions { MaxBytes = TestPng.Small.Length - 1 };

        var error = Assert.Throws<ImageDownloadException>(() => ImageDownloader.Decode(TestPng.Small, options));

        Assert.StartsWith("file too large", error.Message);
        Assert.Equal(2, ImageDownloader.Decode(TestPng.Small, new ImageDownloadOptions { MaxBytes = TestPng.Small.Length }).Width);
    }

    internal static byte[] Sample(string name) => name switch
    {
        "empty" => [],
        "html" => "<!DOCTYPE html><html><body>Página não encontrada</body></html>"u8.ToArray(),
        "noise" => Noise(4096),
        "truncated png" => TestPng.Truncated(),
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
        new Random(42).NextBytes(bytes);
        bytes[0] = 0; // keep clear of any signature by chance
        return bytes;
    }

    private static byte[] GifHeader(int width, int height)
    {
        var gif = new byte[64];
        "GIF89a"u8.CopyTo(gif);
        BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(6), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(8), (ushort)height);
        return gif;
    }

    private static byte[] BmpHeader(int width, int height)
    {
        var bmp = new byte[14 + 40 + 64];
        bmp[0] = (byte)'B';
        bmp[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);  // planes
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24); // bits a pixel
        return bmp;
    }

    private static byte[] JpegHeader(int width, int height)
    {
        var jpeg = new List<byte> { 0xFF, 0xD8 };
        // APP0 JFIF, then a baseline frame header with three components.
        jpeg.AddRange([0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        jpeg.AddRange([0xFF, 0xC0, 0x00, 0x11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3,
            1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1]);
        jpeg.AddRange(new byte[64]);
        return jpeg.ToArray();
    }
}
