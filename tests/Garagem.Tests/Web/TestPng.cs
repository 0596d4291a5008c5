using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Garagem.Tests.Web;

/// <summary>A minimal PNG writer (8-bit RGBA, one IDAT) for making test pictures in code.</summary>
internal static class TestPng
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();
    private static readonly Lazy<byte[]> Huge = new(() => SolidColor(16000, 16000, 200, 30, 30, 255));

    /// <summary>2×3 picture with every pixel different, alpha included, so row order and channel order both show.</summary>
    public static readonly byte[] SmallRgba =
    [
        255, 0, 0, 255,     0, 255, 0, 128,
        0, 0, 255, 0,       10, 20, 30, 40,
        1, 2, 3, 4,         250, 251, 252, 253,
    ];

    public static byte[] Small { get; } = Encode(2, 3, SmallRgba);

    /// <summary>A real 16000×16000 one-colour PNG, under 1 MiB; built once since it takes a moment.</summary>
    public static byte[] Huge16000 => Huge.Value;

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        int stride = width * 4;
        return Build(width, height, zlib =>
        {
            for (int y = 0; y < height; y++)
            {
                zlib.WriteByte(0); // filter: none
                zlib.Write(rgba, y * stride, stride);
            }
        });
    }

    /// <summary>
    /// One colour, written row by row: the first row plain, the rest as "same as the row above"
    /// (filter Up, all zero bytes), so a huge picture compresses to almost nothing without ever
    /// being held in memory.
    /// </summary>
    public static byte[] SolidColor(int width, int height, byte r, byte g, byte b, byte a)
    {
        return Build(width, height, zlib =>
        {
            var row = new byte[width * 4];
            for (int x = 0; x < width; x++)
            {
                row[x * 4] = r;
                row[x * 4 + 1] = g;
                row[x * 4 + 2] = b;
                row[x * 4 + 3] = a;
            }

            zlib.WriteByte(0);
            zlib.Write(row);
            Array.Clear(row);
            for (int y = 1; y < height; y++)
            {
                zlib.WriteByte(2);
                zlib.Write(row);
            }
        }, CompressionLevel.Optimal); // nearly as small as SmallestSize here (about 1.04 MB) and ten times faster
    }

    /// <summary>A real 64×64 noisy picture cut in the middle of its pixel data.</summary>
    public static byte[] Truncated()
    {
        var random = new Random(1234);
        var rgba = new byte[64 * 64 * 4];
        random.NextBytes(rgba);
        byte[] png = Encode(64, 64, rgba);
        int idat = IndexOf(png, "IDAT"u8);
        int idatLength = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        return png[..(idat + 4 + idatLength / 2)];
    }

    /// <summary>A 1×1 PNG whose header claims another size (header CRC kept valid).</summary>
    public static byte[] WithClaimedSize(int width, int height)
    {
        byte[] png = Encode(1, 1, [9, 9, 9, 255]);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>
    /// A 1×1 picture whose pixel data inflates to <paramref name="inflatedBytes"/> (mostly zeros), about a
    /// thousandth of that on the wire.
    /// </summary>
    public static byte[] InflateBomb(long inflatedBytes)
    {
        return Build(1, 1, zlib =>
        {
            zlib.Write([0, 7, 7, 7, 255]);
            var zeros = new byte[1 << 20];
            for (long left = inflatedBytes - 5; left > 0; left -= zeros.Length)
                zlib.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }, CompressionLevel.Optimal);
    }

    /// <summary>The 2×3 picture with a chunk that claims <paramref name="length"/> bytes put right after its header.</summary>
    public static byte[] WithChunkAfterHeader(uint length, string type, int bytesPresent)
    {
        byte[] png = Small;
        int afterHeader = 8 + 12 + 13;
        var output = new MemoryStream();
        output.Write(png, 0, afterHeader);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, length);
        output.Write(word);
        output.Write(Encoding.ASCII.GetBytes(type));
        output.Write(new byte[bytesPresent]);
        output.Write(png, afterHeader, png.Length - afterHeader);
        return output.ToArray();
    }

    private static byte[] Build(int width, int height, Action<Stream> writeRows, CompressionLevel level = CompressionLevel.SmallestSize)
    {
        var output = new MemoryStream();
        output.Write(Signature);

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        WriteChunk(output, "IHDR", ihdr);

        var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, level, leaveOpen: true))
            writeRows(zlib);
        WriteChunk(output, "IDAT", compressed.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        var typeAndData = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData, 4);

        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeAndData));
        output.Write(word);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }

        return table;
    }

    private static int IndexOf(byte[] haystack, ReadOnlySpan<byte> needle) => haystack.AsSpan().IndexOf(needle);
}
