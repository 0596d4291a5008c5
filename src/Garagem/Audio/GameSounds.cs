using Garagem.Platform.Audio;

namespace Garagem.Audio;

/// <summary>
/// The game's own short sounds, synthesised once at 48 kHz: the coin chime of a trigger point, the indicator's
/// relay tick and the UI click. The car's own sounds are made as they play (<see cref="CarSoundSynth"/>).
/// </summary>
public static class GameSounds
{
    /// <summary>The chime's two notes (B5 then E6), in Hz.</summary>
    public const float CoinLowHz = 987.77f, CoinHighHz = 1318.51f;

    public const float CoinSeconds = 0.6f;

    public const float TickHz = 3200f;

    public const float ClickHz = 2200f;

    /// <summary>Firing frequency of a four-cylinder four-stroke at idle (900 rpm ÷ 60 × 2), in Hz.</summary>
    public const float EngineIdleHz = 30f;

    private static AudioClip? s_coin, s_tick, s_click;

    public static AudioClip Coin => s_coin ??= MakeCoin();

    public static AudioClip Tick => s_tick ??= Blip("tique", TickHz, 0.02f, 0.5f, 250f);

    public static AudioClip Click => s_click ??= Blip("clique", ClickHz, 0.035f, 0.35f, 140f);

    private static AudioClip MakeCoin()
    {
        const int rate = AudioMixer.SampleRate;
        int frames = (int)(CoinSeconds * rate);
        int split = (int)(0.08f * rate);
        var s = new float[frames * 2];
        for (int f = 0; f < frames; f++)
        {
            bool high = f >= split;
            float t = (high ? f - split : f) / (float)rate;
            float hz = high ? CoinHighHz : CoinLowHz;
            float env = high ? MathF.Exp(-t * 7f) : 1f;
            float attack = MathF.Min(1f, t * 2000f); // 0.5 ms: no click at the note's start
            float v = 0.45f * attack * env * MathF.Sin(2f * MathF.PI * hz * t);
            s[2 * f] = v;
            s[2 * f + 1] = v;
        }
        return AudioClip.Create("moeda", s, 2, rate);
    }

    private static AudioClip Blip(string name, float hz, float seconds, float amplitude, float decayPerSecond)
    {
        const int rate = AudioMixer.SampleRate;
        int frames = (int)(seconds * rate);
        var s = new float[frames * 2];
        for (int f = 0; f < frames; f++)
        {
            float t = f / (float)rate;
            float v = amplitude * MathF.Min(1f, t * 4000f) * MathF.Exp(-t * decayPerSecond) * MathF.Sin(2f * MathF.PI * hz * t);
            s[2 * f] = v;
            s[2 * f + 1] = v;
        }
        return AudioClip.Create(name, s, 2, rate);
    }
}
