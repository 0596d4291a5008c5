/*
 * Makes damaged image files for the fuzzer from a list of valid or nearly valid ones. The
 * constructor fills that list once, first with pictures made in code and then with files from an
 * optional directory. Case picks one, copies it and passes the copy through Mutate several times,
 * with a single Random drawing each choice. Because draws are taken in sequence, adding, removing
 * or reordering one in Case or Mutate changes what the later ones yield.
 */
using System.Buffers.Binary;
using SkiaSharp;

namespace Garagem.ImageFuzz;

/// <summary>The seed pictures and the mutations applied to them; the same (seed, case) always gives the same bytes.</summary>
internal sealed class Corpus
{
    /// <summary>
    /// Values at the edges of signed, unsigned and 16-bit ranges, where size and offset arithmetic
    /// tends to go wrong. The unchecked casts are needed because those constants do not fit a
    /// signed int.
    /// </summary>
    private static readonly int[] Interesting32 = [0, 1, -1, 0x7FFFFFFF, unchecked((int)0x80000000), unchecked((int)0xFFFFFFF4), 0xFFFF, 0x10000, 8192, 8193, 65535];
    private static readonly short[] Interesting16 = [0, 1, -1, 0x7FFF, unchecked((short)0x8000), 0x00FF, 2, 8192, unchecked((short)0xEA60)];

    /// <summary>
    /// Seeds are chosen by index, so both the order and the number of entries affect which picture
    /// a case starts from.
    /// </summary>
    private readonly List<byte[]> _seeds;
    private readonly int _seed;

    public Corpus(int seed, string? seedsDirectory)
    {
        _seed = seed;
        _seeds = MadeSeeds();
        if (seedsDirectory is not null)
        {
            // GetFiles promises no order, so the names are sorted ordinally to keep positions
            // independent of file system and culture.
            foreach (string file in Directory.GetFiles(seedsDirectory).Order(StringComparer.Ordinal))
            {
                var bytes = File.ReadAllBytes(file);
                // Larger files are skipped, because each case copies its whole seed; exactly 4 MiB
                // is still taken.
                if (bytes.Length <= 4 * 1024 * 1024)
                    _seeds.Add(bytes);
            }
        }
    }

    public int SeedCount => _seeds.Count;

    public byte[] Case(long number)
    {
        // A case has its own Random, so its bytes do not depend on which cases were made before
        // it.
        var random = new Random(HashCode.Combine(_seed, number));
        byte[] data = _seeds[random.Next(_seeds.Count)];
        // Works on a copy, since the seed is shared by later cases.
        var buffer = new List<byte>(data);
        // A coin toss picks a limit of 3 or 12, giving 1 to 3 or 1 to 12 mutations. Light damage
        // is thus the more common, and leaves more of the file for a decoder to get through.
        int mutations = 1 + random.Next(random.Next(2) == 0 ? 3 : 12);
        for (int m = 0; m < mutations; m++)
            Mutate(buffer, random);
        return buffer.ToArray();
    }

    private void Mutate(List<byte> b, Random random)
    {
        // An earlier cut or removal can leave nothing, and the edits below need at least one byte
        // to index.
        if (b.Count == 0)
        {
            b.Add((byte)random.Next(256));
            return;
        }

        // Structure lives near the start: aim half the mutations at the first 64 bytes.
        int At(int width = 1) => Math.Max(0, (random.Next(2) == 0 ? random.Next(Math.Min(64, b.Count)) : random.Next(b.Count)) - width + 1);
        switch (random.Next(11))
        {
            case 0:
                b[At()] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                b[At()] = (byte)random.Next(256);
                break;
            case 2:
                b[At()] = (byte)(random.Next(4) switch { 0 => 0, 1 => 0xFF, 2 => 0x7F, _ => 0x80 });
                break;
            // When the buffer is too short for the guard, the draw falls to the default case, so
            // some edit is still made.
            case 3 when b.Count >= 2:
            {
                // At(2) steps back one place so both bytes fit: with 10 bytes, a draw of 9 gives
                // 8.
                int at = At(2);
                Span<byte> word = stackalloc byte[2];
                BinaryPrimitives.WriteInt16BigEndian(word, Interesting16[random.Next(Interesting16.Length)]);
                // Half the time the bytes are swapped, since some formats store numbers
                // little-endian.
                if (random.Next(2) == 0)
                    word.Reverse();
                b[at] = word[0];
                b[at + 1] = word[1];
                break;
            }
            case 4 when b.Count >= 4:
            {
                int at = At(4);
                Span<byte> word = stackalloc byte[4];
                BinaryPrimitives.WriteInt32BigEndian(word, Interesting32[random.Next(Interesting32.Length)]);
                if (random.Next(2) == 0)
                    word.Reverse();
                for (int i = 0; i < 4; i++)
                    b[at + i] = word[i];
                break;
            }
            case 5:
            {
                // Cut short, as an interrupted download leaves it.
                int keep = random.Next(b.Count);
                // keep is below Count, so at least one byte goes, and possibly all of them.
                b.RemoveRange(keep, b.Count - keep);
                break;
            }
            case 6:
            {
                int at = random.Next(b.Count);
                int length = Math.Min(b.Count - at, 1 + random.Next(256));
                b.RemoveRange(at, length);
                break;
            }
            case 7:
            {
                // The extra 1 allows the junk to go after the last byte.
                int at = random.Next(b.Count + 1);
                var junk = new byte[1 + random.Next(64)];
                random.NextBytes(junk);
                b.InsertRange(at, junk);
                break;
            }
            case 8:
            {
                // Repeat a piece in place, as a duplicated chunk or segment would be.
                int at = random.Next(b.Count);
                int length = Math.Min(b.Count - at, 1 + random.Next(512));
                // GetRange makes a separate copy, so the list is not inserted into itself while it
                // shifts.
                b.InsertRange(at, b.GetRange(at, length));
                break;
            }
            case 9:
            {
                // Joins the start of this buffer to the tail of a seed, which may be the same one;
                // the length can grow or shrink.
                byte[] other = _seeds[random.Next(_seeds.Count)];
                int from = random.Next(other.Length);
                int at = random.Next(b.Count);
                b.RemoveRange(at, b.Count - at);
                b.AddRange(other.AsSpan(from).ToArray());
                break;
            }
            default:
            {
                int at = random.Next(b.Count);
                int length = Math.Min(b.Count - at, 1 + random.Next(32));
                byte value = (byte)random.Next(256);
                for (int i = 0; i < length; i++)
                    b[at + i] = value;
                break;
            }
        }
    }

    private static List<byte[]> MadeSeeds()
    {
        var seeds = new List<byte[]>();
        foreach (var (w, h) in new[] { (1, 1), (7, 5), (64, 48), (200, 120) })
        {
            using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            // The seed depends only on the size, 32 for 1×1 and 222 for 7×5, so each size has its
            // own repeatable noise.
            var random = new Random(w * 31 + h);
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)(x * 7), (byte)(y * 5), (byte)random.Next(256), (byte)(128 + random.Next(128))));
            using var image = SKImage.FromBitmap(bitmap);
            foreach (var (format, quality) in new[] { (SKEncodedImageFormat.Png, 100), (SKEncodedImageFormat.Jpeg, 80), (SKEncodedImageFormat.Webp, 80), (SKEncodedImageFormat.Webp, 100) })
            {
                using SKData? encoded = image.Encode(format, quality);
                // Encode gives null when it cannot produce a format; that seed is then left out.
                if (encoded is not null)
                    seeds.Add(encoded.ToArray());
            }

            seeds.Add(Bmp(w, h, random));
        }

        seeds.Add(Gif1x1);
        seeds.Add([0xFF, 0xD8, 0xFF, 0xEE, 0x01]);
        return seeds;
    }

    private static readonly byte[] Gif1x1 =
    [
        0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 0x01, 0x00, 0x01, 0x00, 0x80, 0x00, 0x00, 0xFF, 0x00, 0x00, 0x00, 0x00, 0xFF,
        0x21, 0xF9, 0x04, 0x01, 0x00, 0x00, 0x00, 0x00, 0x2C, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00, 0x02,
        0x02, 0x44, 0x01, 0x00, 0x3B,
    ];

    /// <summary>
    /// Builds an uncompressed 24-bit bitmap: a 14-byte file header, a 40-byte info header, then the
    /// rows. Fields not set here stay zero.
    /// </summary>
    private static byte[] Bmp(int w, int h, Random random)
    {
        // Rows are padded to a multiple of four bytes: width 1 needs 3 and takes 4, width 7 needs
        // 21 and takes 24.
        int stride = (w * 3 + 3) & ~3;
        var bmp = new byte[54 + stride * h];
        bmp[0] = (byte)'B';
        bmp[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), w);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), h);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24);
        // Random bytes fill the rows, padding included, from just behind the 54 bytes of headers.
        random.NextBytes(bmp.AsSpan(54));
        return bmp;
    }
}
