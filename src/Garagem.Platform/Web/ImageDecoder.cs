using System.Buffers.Binary;
using SkiaSharp;

namespace Garagem.Platform.Web;

/// <summary>
/// Decodes an encoded picture to RGBA with SkiaSharp. The size in the header is checked and the decode's memory is
/// reserved before any pixel is decoded; anything short of a complete, clean decode is a refusal.
/// </summary>
internal static class ImageDecoder
{
    // Rows decoded between two looks at the deadline, where the format can be decoded a band at a time.
    private const int RowsPerBand = 64;

    private static readonly SKDataReleaseDelegate KeepCallersBytes = static (_, _) => { };

    public static unsafe DecodedImage Decode(ReadOnlySpan<byte> data, ImageDownloadOptions options, string source, CancellationToken deadline)
    {
        if (data.Length > options.MaxBytes)
            throw new ImageDownloadException(ImageDownloadErrorKind.TooLarge, $"{data.Length} bytes, limite {options.MaxBytes}", source);
        if (data.IsEmpty)
            throw new ImageDownloadException(ImageDownloadErrorKind.NotAnImage, "vazio", source);
        deadline.ThrowIfCancellationRequested();

        fixed (byte* pointer = data)
        {
            // Skia reads the caller's bytes in place; codec and data are gone before the pin is released.
            using SKData wrapped = SKData.Create((IntPtr)pointer, data.Length, KeepCallersBytes)
                ?? throw new ImageDownloadException(ImageDownloadErrorKind.DamagedImage, null, source);
            using var stream = new SKMemoryStream(wrapped);
            using SKCodec? codec = SKCodec.Create(stream, out SKCodecResult headerResult);
            if (codec is null)
                throw RefuseHeader(data, headerResult, options, source);

            SKImageInfo header = codec.Info;
            CheckSize(header.Width, header.Height, options, source);

            long reserved = EstimateDecodeBytes(codec.EncodedFormat, header.Width, header.Height, data);
            if (!options.DecodeMemory.TryReserve(reserved))
            {
                throw new ImageDownloadException(ImageDownloadErrorKind.OutOfDecodeMemory,
                    $"{header.Width}x{header.Height} precisa de {reserved / (1024 * 1024)} MiB", source);
            }

            try
            {
                return DecodePixels(codec, header.Width, header.Height, source, deadline);
            }
            finally
            {
                options.DecodeMemory.Release(reserved);
            }
        }
    }

    private static unsafe DecodedImage DecodePixels(SKCodec codec, int width, int height, string source, CancellationToken deadline)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        int stride = width * 4;
        byte[] pixels;
        try
        {
            pixels = GC.AllocateUninitializedArray<byte>(checked(stride * height));
        }
        catch (OutOfMemoryException e)
        {
            throw new ImageDownloadException(ImageDownloadErrorKind.OutOfDecodeMemory, $"{width}x{height}", source, e);
        }

        SKCodecResult result;
        fixed (byte* target = pixels)
        {
            // Band by band where the codec allows it (JPEG), so a deadline stops the work itself; other formats are
            // decoded in one call, which the size caps keep short.
            if (codec.StartScanlineDecode(info) == SKCodecResult.Success && codec.ScanlineOrder == SKCodecScanlineOrder.TopDown)
            {
                result = SKCodecResult.Success;
                for (int row = 0; row < height; row += RowsPerBand)
                {
                    deadline.ThrowIfCancellationRequested();
                    int rows = Math.Min(RowsPerBand, height - row);
                    if (codec.GetScanlines((IntPtr)(target + (long)row * stride), rows, stride) != rows)
                    {
                        result = SKCodecResult.IncompleteInput;
                        break;
                    }
                }
            }
            else
            {
                result = codec.GetPixels(info, (IntPtr)target);
            }
        }

        deadline.ThrowIfCancellationRequested();
        if (result != SKCodecResult.Success)
            throw new ImageDownloadException(ImageDownloadErrorKind.DamagedImage, Describe(result), source);
        return new DecodedImage(width, height, pixels);
    }

    /// <summary>Bytes a decode may hold at its peak: the RGBA result plus what the codec keeps while it works.</summary>
    internal static long EstimateDecodeBytes(SKEncodedImageFormat format, int width, int height, ReadOnlySpan<byte> data)
    {
        long pixels = (long)width * height;
        long working = format switch
        {
            // Progressive JPEG keeps every coefficient (2 bytes each, up to 3 full-size components) until the end:
            // measured 393 MiB over the result for an 8192x8192 picture.
            SKEncodedImageFormat.Jpeg when IsProgressiveJpeg(data) => pixels * 6,
            // Interlaced PNG passes are gathered into one image before rows come out, at up to 8 bytes a pixel
            // (16-bit RGBA); 8-bit RGB measured 200 MiB over the result at 8192x8192.
            SKEncodedImageFormat.Png when data.Length > 28 && data[28] == 1 => pixels * 8,
            // A GIF frame is composed on a canvas of its own.
            SKEncodedImageFormat.Gif => pixels * 4,
            _ => (long)width * 16,
        };
        return pixels * 4 + working;
    }

    internal static void CheckSize(int width, int height, ImageDownloadOptions options, string source)
    {
        if (width <= 0 || height <= 0)
            throw new ImageDownloadException(ImageDownloadErrorKind.DamagedImage, $"tamanho {width}x{height}", source);
        if (width > options.MaxWidth || height > options.MaxHeight || (long)width * height * 4 > Array.MaxLength)
            throw new ImageDownloadException(ImageDownloadErrorKind.TooLarge, $"{width}x{height}, limite {options.MaxWidth}x{options.MaxHeight}", source);
    }

    private static ImageDownloadException RefuseHeader(ReadOnlySpan<byte> data, SKCodecResult result, ImageDownloadOptions options, string source)
    {
        // Skia gives up on headers it thinks too big to ever decode; read the size ourselves so the player hears
        // "too large" rather than "damaged".
        if (TrySniffSize(data, out int width, out int height))
        {
            CheckSize(width, height, options, source);
            return new ImageDownloadException(ImageDownloadErrorKind.DamagedImage, Describe(result), source);
        }

        return HasImageSignature(data)
            ? new ImageDownloadException(ImageDownloadErrorKind.DamagedImage, Describe(result), source)
            : new ImageDownloadException(ImageDownloadErrorKind.NotAnImage, null, source);
    }

    private static string Describe(SKCodecResult result) => result switch
    {
        SKCodecResult.IncompleteInput => "dados incompletos",
        SKCodecResult.ErrorInInput => "dados com erro",
        SKCodecResult.InvalidInput => "dados inválidos",
        SKCodecResult.Unimplemented => "formato não suportado",
        _ => "decodificação falhou: " + result,
    };

    private static bool HasImageSignature(ReadOnlySpan<byte> data) =>
        data.StartsWith(PngSignature)
        || (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        || data.StartsWith("GIF8"u8)
        || data.StartsWith("BM"u8)
        || (data.Length >= 12 && data.StartsWith("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WEBP"u8))
        || data.StartsWith((ReadOnlySpan<byte>)[0, 0, 1, 0]);

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static bool IsProgressiveJpeg(ReadOnlySpan<byte> data) =>
        TryFindJpegFrame(data, out int at) && data[at + 1] is 0xC2 or 0xC6 or 0xCA or 0xCE;

    /// <summary>Reads the pixel size from the start of a PNG, GIF, BMP or JPEG file.</summary>
    private static bool TrySniffSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;

        // PNG: signature, then IHDR must come first.
        if (data.Length >= 24 && data.StartsWith(PngSignature) && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[16..]), int.MaxValue);
            height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[20..]), int.MaxValue);
            return true;
        }

        if (data.Length >= 10 && (data[..6].SequenceEqual("GIF87a"u8) || data[..6].SequenceEqual("GIF89a"u8)))
        {
            width = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
            height = BinaryPrimitives.ReadUInt16LittleEndian(data[8..]);
            return true;
        }

        if (data.Length >= 26 && data[0] == (byte)'B' && data[1] == (byte)'M')
        {
            uint headerSize = BinaryPrimitives.ReadUInt32LittleEndian(data[14..]);
            if (headerSize == 12)
            {
                width = BinaryPrimitives.ReadUInt16LittleEndian(data[18..]);
                height = BinaryPrimitives.ReadUInt16LittleEndian(data[20..]);
                return true;
            }

            if (headerSize >= 40)
            {
                width = BinaryPrimitives.ReadInt32LittleEndian(data[18..]);
                int rows = BinaryPrimitives.ReadInt32LittleEndian(data[22..]);
                height = rows == int.MinValue ? int.MaxValue : Math.Abs(rows); // negative means top-down
                return true;
            }

            return false;
        }

        if (TryFindJpegFrame(data, out int frame))
        {
            height = BinaryPrimitives.ReadUInt16BigEndian(data[(frame + 5)..]);
            width = BinaryPrimitives.ReadUInt16BigEndian(data[(frame + 7)..]);
            return true;
        }

        return false;
    }

    /// <summary>Finds the JPEG frame header (its 0xFF byte) with the size in it, walking the segments before it.</summary>
    private static bool TryFindJpegFrame(ReadOnlySpan<byte> data, out int frameAt)
    {
        frameAt = -1;
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8)
            return false;

        // Every step moves forward, so a crafted segment length cannot make this loop.
        int at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF)
                return false;
            byte marker = data[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }

            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2;
                continue;
            }

            int segment = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (at + 9 > data.Length)
                    return false;
                frameAt = at;
                return true;
            }

            if (marker is 0xDA or 0xD9 || segment < 2)
                return false;
            at += 2 + segment;
        }

        return false;
    }
}
