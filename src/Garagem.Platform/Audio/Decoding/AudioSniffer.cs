namespace Garagem.Platform.Audio.Decoding;

/// <summary>Tells the audio format from the content, never from the name; also reads the rate and channels where the header gives them.</summary>
internal static class AudioSniffer
{
    /// <summary>Bytes read from the head of a file to decide.</summary>
    public const int HeadBytes = 4096;

    public static AudioContainer Detect(ReadOnlySpan<byte> head, out int rate, out int channels)
    {
        rate = 0;
        channels = 0;
        if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8))
            return AudioContainer.Ogg;
        if (head.Length >= 4 && head[..4].SequenceEqual("fLaC"u8))
        {
            // STREAMINFO follows the 4-byte block header: 20 bits of rate, 3 bits of channels − 1.
            if (head.Length >= 8 + 13)
            {
                int p = 8 + 10;
                rate = (head[p] << 12) | (head[p + 1] << 4) | (head[p + 2] >> 4);
                channels = ((head[p + 2] >> 1) & 0x7) + 1;
            }
            return AudioContainer.Flac;
        }
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            ReadWavFormat(head, out rate, out channels);
            return AudioContainer.Wav;
        }
        int at = 0;
        if (head.Length >= 10 && head[..3].SequenceEqual("ID3"u8))
        {
            // Sync-safe size of the tag; the first frame follows it (maybe beyond what was read).
            int size = (head[6] & 0x7F) << 21 | (head[7] & 0x7F) << 14 | (head[8] & 0x7F) << 7 | (head[9] & 0x7F);
            at = 10 + size;
            if (at + 4 > head.Length)
                return AudioContainer.Mp3;
        }
        if (at + 4 <= head.Length && TryMpegHeader(head.Slice(at, 4), out rate, out channels))
            return AudioContainer.Mp3;
        // A damaged first frame (or junk before the audio): the decoder resyncs, so look for two frames in a row.
        for (int p = at + 1; p + 4 <= head.Length; p++)
        {
            if (!TryMpegHeader(head.Slice(p, 4), out rate, out channels))
                continue;
            int next = p + MpegFrameLength(head.Slice(p, 4));
            if (next > p + 4 && next + 4 <= head.Length && TryMpegHeader(head.Slice(next, 4), out int rate2, out _)
                && rate2 == rate && (head[next + 1] & 0x1E) == (head[p + 1] & 0x1E))
                return AudioContainer.Mp3;
        }
        rate = 0;
        channels = 0;
        return AudioContainer.Unknown;
    }

    private static readonly short[] s_kbpsV1L1 = { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 };
    private static readonly short[] s_kbpsV1L2 = { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 };
    private static readonly short[] s_kbpsV1L3 = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };
    private static readonly short[] s_kbpsV2L1 = { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 };
    private static readonly short[] s_kbpsV2L23 = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 };

    /// <summary>Bytes of the frame a valid header starts; 0 for a free-format frame (bitrate index 0).</summary>
    private static int MpegFrameLength(ReadOnlySpan<byte> h)
    {
        int version = (h[1] >> 3) & 0x3;
        int layer = (h[1] >> 1) & 0x3; // 3 = layer I, 2 = II, 1 = III
        int bitrateIndex = h[2] >> 4;
        int pad = (h[2] >> 1) & 1;
        TryMpegHeader(h, out int rate, out _);
        bool v1 = version == 3;
        int kbps = (v1, layer) switch
        {
            (true, 3) => s_kbpsV1L1[bitrateIndex],
            (true, 2) => s_kbpsV1L2[bitrateIndex],
            (true, _) => s_kbpsV1L3[bitrateIndex],
            (false, 3) => s_kbpsV2L1[bitrateIndex],
            _ => s_kbpsV2L23[bitrateIndex],
        };
        if (kbps == 0 || rate == 0)
            return 0;
        if (layer == 3)
            return (12000 * kbps / rate + pad) * 4;
        return (layer == 1 && !v1 ? 72000 : 144000) * kbps / rate + pad;
    }

    /// <summary>Where a WAV's data chunk starts and the bytes of one frame, when the head shows them (0 otherwise).</summary>
    public static void WavData(ReadOnlySpan<byte> head, out long dataOffset, out int blockAlign)
    {
        dataOffset = 0;
        blockAlign = 0;
        long p = 12;
        while (p + 8 <= head.Length)
        {
            int at = (int)p;
            uint size = BitConverter.ToUInt32(head.Slice(at + 4, 4));
            if (head.Slice(at, 4).SequenceEqual("fmt "u8) && at + 22 <= head.Length)
                blockAlign = BitConverter.ToUInt16(head.Slice(at + 20, 2));
            if (head.Slice(at, 4).SequenceEqual("data"u8))
            {
                dataOffset = p + 8;
                return;
            }
            p += 8 + (long)size + (size & 1);
        }
    }

    private static void ReadWavFormat(ReadOnlySpan<byte> head, out int rate, out int channels)
    {
        rate = 0;
        channels = 0;
        int p = 12;
        while (p + 8 <= head.Length)
        {
            int size = BitConverter.ToInt32(head.Slice(p + 4, 4));
            if (head.Slice(p, 4).SequenceEqual("fmt "u8) && p + 16 <= head.Length)
            {
                channels = BitConverter.ToUInt16(head.Slice(p + 10, 2));
                rate = BitConverter.ToInt32(head.Slice(p + 12, 4));
                return;
            }
            if (size < 0)
                return;
            p += 8 + size + (size & 1);
        }
    }

    // MPEG audio frame header: 11 sync bits, then version, layer, bitrate and rate indices, channel mode.
    private static bool TryMpegHeader(ReadOnlySpan<byte> h, out int rate, out int channels)
    {
        rate = 0;
        channels = 0;
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0)
            return false;
        int version = (h[1] >> 3) & 0x3;
        int layer = (h[1] >> 1) & 0x3;
        int bitrate = h[2] >> 4;
        int rateIndex = (h[2] >> 2) & 0x3;
        if (version == 1 || layer == 0 || bitrate == 0xF || rateIndex == 3)
            return false;
        int baseRate = rateIndex switch { 0 => 44100, 1 => 48000, _ => 32000 };
        rate = version switch { 3 => baseRate, 2 => baseRate / 2, _ => baseRate / 4 };
        channels = (h[3] >> 6) == 3 ? 1 : 2;
        return true;
    }
}
