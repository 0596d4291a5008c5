/*
 * Checks the drawn game icon and the files made from it, using SkiaSharp as an independent
 * decoder. GameIcon.Pixels gives raw RGBA bytes, which are tested directly and again after a trip
 * through IconFiles.Png. The export test writes real files to a temporary folder, then reads the
 * icon's directory byte by byte and decodes each image it points at.
 */
using System.Buffers.Binary;
using Garagem.Desktop.Branding;
using SkiaSharp;

namespace Garagem.Tests.Desktop;

public sealed class GameIconTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each its own folder
    /// and parallel runs do not collide.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "garagem-icon-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only the export test fills the folder; deleting a missing one would throw.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    public void The_png_decodes_to_exactly_the_drawn_pixels(int size)
    {
        byte[] pixels = GameIcon.Pixels(size);
        // Decoded unpremultiplied, as written: Skia's default premultiplies and rounds the edge pixels' colours.
        using var codec = SKCodec.Create(new MemoryStream(IconFiles.Png(pixels, size, size)));
        using var bitmap = SKBitmap.Decode(codec, new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Assert.NotNull(bitmap);
        Assert.Equal((size, size), (bitmap.Width, bitmap.Height));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Rows are packed without padding, four bytes a pixel: at size 16, x 3 and y 2
                // start at (2 * 16 + 3) * 4 = 140.
                int at = (y * size + x) * 4;
                var decoded = bitmap.GetPixelSpan().Slice(at, 4);
                Assert.Equal((pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]), (decoded[0], decoded[1], decoded[2], decoded[3]));
            }
        }
    }

    [Fact]
    public void The_icon_is_opaque_inside_its_tile_transparent_at_the_corners_and_not_one_colour()
    {
        byte[] p = GameIcon.Pixels(64);
        Assert.Equal(0, p[3]); // top-left corner, outside the rounded tile
        // Alpha of the pixel at (32, 32), the middle of the tile.
        Assert.Equal(255, p[(32 * 64 + 32) * 4 + 3]);
        // All four channels are packed into one int, so pixels differing only in alpha count as
        // separate colours.
        var colours = new HashSet<int>();
        for (int i = 0; i < p.Length; i += 4)
            colours.Add(BinaryPrimitives.ReadInt32LittleEndian(p.AsSpan(i)));
        Assert.True(colours.Count > 20, $"only {colours.Count} colours");
    }

    [Fact]
    public void The_ico_lists_each_size_and_points_at_a_png_of_it()
    {
        var (png, ico) = IconFiles.Export(_folder);
        Assert.True(File.Exists(png));
        byte[] file = File.ReadAllBytes(ico);
        // The icon header is three little-endian 16-bit numbers: reserved 0, type 1 for an icon,
        // then the image count.
        Assert.Equal((0, 1, GameIcon.IcoSizes.Length), (BinaryPrimitives.ReadUInt16LittleEndian(file), BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(2)), (int)BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4))));
        for (int i = 0; i < GameIcon.IcoSizes.Length; i++)
        {
            // Directory entries of 16 bytes follow the 6-byte header, so the third starts at byte
            // 38.
            var entry = file.AsSpan(6 + 16 * i, 16);
            // The width has a single byte, so the format stores 256 as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(GameIcon.IcoSizes[i], size);
            // Decoding just this slice fails if the offset, counted from the file's start, or the
            // length is wrong.
            using var image = SKBitmap.Decode(file.AsSpan(offset, length).ToArray());
            Assert.Equal((size, size), (image.Width, image.Height));
        }
    }
}
