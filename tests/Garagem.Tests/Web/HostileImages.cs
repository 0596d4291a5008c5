using System.Buffers.Binary;

namespace Garagem.Tests.Web;

/// <summary>Crafted and damaged pictures that made an earlier decoder hang, loop or blow up its memory.</summary>
internal static class HostileImages
{
    private static readonly Lazy<byte[]> Bomb = new(() => TestPng.InflateBomb(3L * 1024 * 1024 * 1024));

    /// <summary>Start of image, then an APP14 marker whose length runs past the end: the smallest one that hung.</summary>
    public static byte[] FiveByteJpeg => [0xFF, 0xD8, 0xFF, 0xEE, 0x01];

    /// <summary>A camera photo whose 60 KB EXIF block was cut off at 30 KB, the way an interrupted copy leaves it.</summary>
    public static byte[] PhotoWithCutExif()
    {
        const int declared = 60 * 1024;
        const int kept = 30 * 1024;
        var photo = new byte[2 + 2 + kept];
        photo[0] = 0xFF;
        photo[1] = 0xD8;
        photo[2] = 0xFF;
        photo[3] = 0xE1;
        BinaryPrimitives.WriteUInt16BigEndian(photo.AsSpan(4), declared);
        "Exif\0\0II*\0"u8.CopyTo(photo.AsSpan(6));
        new Random(60).NextBytes(photo.AsSpan(16));
        return photo;
    }

    /// <summary>The real JPEG with its segment lengths made to point past the end of the data.</summary>
    public static byte[] JpegWithRunawaySegment()
    {
        byte[] jpeg = (byte[])TestJpeg.Small.Clone();
        // The first segment after start of image is JFIF APP0: claim it is nearly 64 KiB long.
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(4), 0xFFF0);
        return jpeg;
    }

    public static byte[] TruncatedJpeg() => TestJpeg.Small[..(TestJpeg.Small.Length / 2)];

    /// <summary>An ancillary chunk of length 0xFFFFFFF4 right after the header.</summary>
    public static byte[] PngChunkLengthNearFourGiB() => TestPng.WithChunkAfterHeader(0xFFFFFFF4, "tEXt", 16);

    /// <summary>About 3 MB whose header says 1×1 and whose pixel data inflates to 3 GiB.</summary>
    public static byte[] InflateBomb => Bomb.Value;
}
