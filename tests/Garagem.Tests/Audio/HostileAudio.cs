using System.Buffers.Binary;

namespace Garagem.Tests.Audio;

/// <summary>
/// Damaged and lying audio files, made from the small fixtures by byte surgery. Each case writes its file into a
/// folder and names it .mp3, as the music player's cache copy is always named.
/// </summary>
internal static class HostileAudio
{
    /// <summary>A case of the corpus: how to write it, and what a correct load of it gives.</summary>
    public sealed record Case(string Name, Func<string, string> Write, Outcome Expect, double Seconds = 0, double Tolerance = 0);

    public enum Outcome
    {
        /// <summary>A failed load with a Portuguese reason.</summary>
        Refused,
        /// <summary>A clip whose duration is <see cref="Case.Seconds"/> (± <see cref="Case.Tolerance"/>) and which plays that long.</summary>
        Plays,
        /// <summary>Either a refusal or a clip that plays what it holds and reports no more than that.</summary>
        Either,
    }

    public static byte[] Fixture(string name) => File.ReadAllBytes(TestAudio.Fixture(name));

    public static Func<string, string> Bytes(Func<byte[]> make) => folder =>
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "music.mp3");
        File.WriteAllBytes(path, make());
        return path;
    };

    /// <summary>Offsets and lengths of the MPEG layer III frames of a file that starts with a frame.</summary>
    public static List<(int Offset, int Length)> Mp3Frames(byte[] mp3)
    {
        var frames = new List<(int, int)>();
        int p = 0;
        while (p + 4 <= mp3.Length && mp3[p] == 0xFF && (mp3[p + 1] & 0xE0) == 0xE0)
        {
            int version = (mp3[p + 1] >> 3) & 3;
            int bitrateIndex = mp3[p + 2] >> 4;
            int rateIndex = (mp3[p + 2] >> 2) & 3;
            int pad = (mp3[p + 2] >> 1) & 1;
            int[] v1 = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };
            int[] v2 = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 };
            int baseRate = rateIndex switch { 0 => 44100, 1 => 48000, _ => 32000 };
            int rate = version switch { 3 => baseRate, 2 => baseRate / 2, _ => baseRate / 4 };
            int kbps = version == 3 ? v1[bitrateIndex] : v2[bitrateIndex];
            int length = (version == 3 ? 144000 : 72000) * kbps / rate + pad;
            frames.Add((p, length));
            p += length;
        }
        return frames;
    }

    /// <summary>The fixture MP3 played back to back, as one longer file (its frames stand alone at the joins).</summary>
    public static byte[] RepeatedMp3(int times)
    {
        byte[] one = Fixture("sine440.mp3");
        var frames = Mp3Frames(one);
        int used = frames[^1].Offset + frames[^1].Length;
        var all = new byte[used * times];
        for (int i = 0; i < times; i++)
            Array.Copy(one, 0, all, i * used, used);
        return all;
    }

    /// <summary>Changes one field of every chosen frame header: bits under the mask set to the value.</summary>
    public static byte[] PatchMp3Header(bool everyFrame, byte mask, byte value)
    {
        byte[] mp3 = Fixture("sine440.mp3");
        foreach (var (offset, _) in everyFrame ? Mp3Frames(mp3) : Mp3Frames(mp3).Take(1).ToList())
            mp3[offset + 2] = (byte)((mp3[offset + 2] & ~mask) | value);
        return mp3;
    }

    /// <summary>An ID3v2 tag header whose (sync-safe) size runs far past the end of the file, then the fixture.</summary>
    public static byte[] Id3LongerThanFile()
    {
        byte[] mp3 = Fixture("sine440.mp3");
        byte[] tag = { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0x7F, 0x7F, 0x7F, 0x7F };
        return tag.Concat(mp3).ToArray();
    }

    /// <summary>Where the audio starts after the headers: past the metadata blocks of a FLAC, the three header pages of an OGG.</summary>
    public static int AudioStart(byte[] bytes)
    {
        if (bytes.AsSpan(0, 4).SequenceEqual("fLaC"u8))
        {
            int p = 4;
            while (true)
            {
                bool last = (bytes[p] & 0x80) != 0;
                p += 4 + (bytes[p + 1] << 16 | bytes[p + 2] << 8 | bytes[p + 3]);
                if (last)
                    return p;
            }
        }
        if (bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            // The first page with a granule position carries audio; the header pages before it carry none.
            int at = 0;
            while (BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(at + 6)) == 0)
                at = bytes.AsSpan(at + 1).IndexOf("OggS"u8) + at + 1;
            return at;
        }
        return bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) ? 44 : 0;
    }

    /// <summary>Like <see cref="Flip(byte[], int, int)"/>, sparing the headers so the damage reaches the decoders.</summary>
    public static byte[] FlipAudio(byte[] bytes, int count, int seed)
    {
        int start = AudioStart(bytes);
        var tail = Flip(bytes[start..], count, seed);
        return bytes[..start].Concat(tail).ToArray();
    }

    /// <summary>XORs bytes spread evenly (with jitter) over the whole file with random non-zero values.</summary>
    public static byte[] Flip(byte[] bytes, int count, int seed)
    {
        var copy = (byte[])bytes.Clone();
        var random = new Random(seed);
        double step = copy.Length / (double)count;
        for (int i = 0; i < count; i++)
        {
            int at = Math.Min(copy.Length - 1, (int)(i * step + random.NextDouble() * step));
            copy[at] ^= (byte)random.Next(1, 256);
        }
        return copy;
    }

    public static byte[] Cut(byte[] bytes, int length) => bytes[..length];

    /// <summary>A 16-bit WAV of a 440 Hz sine.</summary>
    public static byte[] SineWav(float seconds, int rate = 8000, int channels = 1) =>
        TestAudio.Wav(TestAudio.Sine(440, seconds, rate, channels), rate, channels);

    /// <summary>A WAV with one field of its fmt chunk (at that offset from the file's start) overwritten.</summary>
    public static byte[] WavField(int offset, int value, int size)
    {
        byte[] wav = SineWav(1f);
        if (size == 2)
            BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(offset), (ushort)value);
        else
            BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(offset), value);
        return wav;
    }

    /// <summary>The data chunk's length (and the RIFF length) claim more than the file holds.</summary>
    public static byte[] WavClaimingMore(uint dataLength)
    {
        byte[] wav = SineWav(1f);
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(40), dataLength);
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(4), dataLength == uint.MaxValue ? uint.MaxValue : dataLength + 36);
        return wav;
    }

    /// <summary>
    /// An hour of 8 kHz mono WAV: a true header over a sparse file, so it costs a header and one second of sine on
    /// disk whatever its length.
    /// </summary>
    public static string WriteHourWav(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "music.mp3");
        const int rate = 8000;
        const long frames = 3600L * rate;
        byte[] head = SineWav(1f);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(4), (uint)(36 + frames * 2));
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(40), (uint)(frames * 2));
        using var f = File.Create(path);
        f.Write(head);
        f.SetLength(44 + frames * 2);
        return path;
    }

    /// <summary>An hour of the fixture MP3 repeated (about 16 MB, written in one go).</summary>
    public static string WriteHourMp3(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "music.mp3");
        byte[] one = Fixture("sine440.mp3");
        var frames = Mp3Frames(one);
        int used = frames[^1].Offset + frames[^1].Length;
        // The fixture holds 0.5 s and some encoder padding: repeat it to just over an hour of frames.
        int frameSamples = 576;
        double secondsPerCopy = frames.Count * frameSamples / 22050.0;
        int copies = (int)Math.Ceiling(3600 / secondsPerCopy);
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        for (int i = 0; i < copies; i++)
            f.Write(one, 0, used);
        return path;
    }

    public static double HourMp3Seconds()
    {
        var frames = Mp3Frames(Fixture("sine440.mp3"));
        double secondsPerCopy = frames.Count * 576 / 22050.0;
        return Math.Ceiling(3600 / secondsPerCopy) * secondsPerCopy;
    }
}
