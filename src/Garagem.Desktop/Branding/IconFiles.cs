/*
 * Builds the game's PNG and ICO files byte by byte in memory. Export drives the work: it has
 * GameIcon draw each icon size, encodes the pixels with Png, and passes the finished images to
 * Ico, which wraps them unchanged behind a directory. Png writes its sections through Chunk, which
 * frames the data and adds a checksum computed by Crc from a table built once. Only Export touches
 * the disk.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Garagem.Desktop.Branding;

/// <summary>Writes RGBA pixels as PNG, and PNG images into an ICO file (the form Windows reads since Vista).</summary>
public static class IconFiles
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>An 8-bit RGBA PNG of <paramref name="rgba"/>, <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static byte[] Png(ReadOnlySpan<byte> rgba, int width, int height)
    {
        // The row slices below rely on this exact length: a 16 by 16 image must bring 1024 bytes.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("the pixels do not match the size", nameof(rgba));
        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // The compressor has to be disposed before raw is read, because its last block and
            // checksum are written only then; leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    // PNG expects a filter byte in front of each row, so a 16 by 16 image
                    // compresses 16 × 65 = 1040 bytes, not 1024.
                    z.WriteByte(0); // no filter
                    z.Write(rgba.Slice(y * width * 4, width * 4));
                }
            }
            Chunk(file, "IDAT", raw.ToArray());
        }
        Chunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    /// <summary>An ICO file holding one PNG image per entry, each given with its square size in pixels.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var file = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1); // icon
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)images.Count);
        file.Write(head);
        // Image data starts after the 6-byte header and one 16-byte entry per image: with four
        // images the first lies at byte 70. The second loop must write the images in the same
        // order as the entries, or these offsets point at the wrong data.
        int offset = 6 + 16 * images.Count;
        Span<byte> entry = stackalloc byte[16];
        foreach (var (size, png) in images)
        {
            if (size is < 1 or > 256)
                throw new ArgumentException("ICO images are 1 to 256 pixels", nameof(images));
            // The buffer is reused, and the bytes not set below must be zero.
            entry.Clear();
            entry[0] = (byte)(size == 256 ? 0 : size); // 0 means 256
            entry[1] = (byte)(size == 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            file.Write(entry);
            offset += png.Length;
        }
        foreach (var (_, png) in images)
            file.Write(png);
        return file.ToArray();
    }

    /// <summary>Writes garagem.png (256 px) and garagem.ico into <paramref name="folder"/>; returns the two paths.</summary>
    public static (string Png, string Ico) Export(string folder)
    {
        Directory.CreateDirectory(folder);
        var images = new List<(int, byte[])>();
        foreach (int size in GameIcon.IcoSizes)
            images.Add((size, Png(GameIcon.Pixels(size), size, size)));
        string png = Path.Combine(folder, "garagem.png");
        string ico = Path.Combine(folder, "garagem.ico");
        // The PNG is the last image made, so it is 256 px only while IcoSizes ends with 256.
        File.WriteAllBytes(png, images[^1].Item2);
        File.WriteAllBytes(ico, Ico(images));
        return (png, ico);
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data but not the
    /// length.
    /// </summary>
    private static void Chunk(Stream file, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++)
            typeBytes[i] = (byte)type[i];
        file.Write(typeBytes);
        file.Write(data);
        // Feeding the first result into the second call gives the same checksum as one pass over
        // type and data joined.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is n after eight shift steps, with the polynomial mixed in whenever a 1 bit drops
    /// out. For n = 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
    /// </summary>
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
}
