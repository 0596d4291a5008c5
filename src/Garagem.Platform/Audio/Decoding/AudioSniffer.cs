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
        return AudioContainer.Unknown;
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
