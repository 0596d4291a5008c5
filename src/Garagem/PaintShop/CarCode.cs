/*
 * Packs a car and its look into a fixed run of bits and reads that run back. Encode appends the
 * fields to a BitWriter in a set order, adds a CRC over them and turns each group of five bits
 * into a symbol. TryDecode goes the other way: symbols to bits, then the CRC, the version, the car
 * and the ranges, before it builds a look. The two methods share no table of fields, so a change
 * to the order or width of one must be made in both, along with PayloadBits. Quantise gives the
 * colours a decoded look will have, without making a code.
 */
using System.Text;
using Garagem.Platform.Rendering;

namespace Garagem.PaintShop;

/// <summary>
/// A short text that holds a car and its whole look, to share a build: 28 letters and digits (base 32 without the
/// letters that read like digits), the last 16 bits a check so a typo is refused. Colours are kept with 5 bits a
/// channel (paint and second colour) or 4 (the rest); a skin's address is not part of it.
/// </summary>
public static class CarCode
{
    /// <summary>
    /// 124 payload bits and 16 check bits make 140, which is 28 symbols of 5 bits.
    /// </summary>
    public const int Length = 28;
    private const int Version = 1;
    /// <summary>
    /// Sum of the field widths Encode writes before the check, from the 3 version bits to the
    /// single neon bit.
    /// </summary>
    private const int PayloadBits = 124;
    /// <summary>
    /// A symbol's place here is its 5-bit value, so reordering the letters would change the meaning
    /// of existing codes.
    /// </summary>
    private const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    /// <summary>The code of a car with a look.</summary>
    public static string Encode(CarId car, CarLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        // A valid look also means the IndexOf calls below find their entry; a -1 would be written
        // as all ones.
        if (!car.Exists || !look.IsValid())
            throw new ArgumentException("only a real car with a look the shop can set has a code");
        var w = new BitWriter();
        w.Put(Version, 3);
        w.Put(car.SecondCatalogue ? 1 : 0, 1);
        // Five bits hold slots 0 to 31, and Put drops higher bits without an error.
        w.Put(car.Slot, 5);
        Colour(ref w, look.Paint, 5);
        w.Put((int)look.Finish, 3);
        w.Put(look.Second is null ? 0 : 1, 1);
        // An unset colour is still written, as black, so the fields after it keep their positions;
        // the flag bit before it tells the reader to ignore it.
        Colour(ref w, look.Second ?? Rgba.Black, 5);
        w.Put(look.Rim is null ? 0 : 1, 1);
        Colour(ref w, look.Rim ?? Rgba.Black, 4);
        w.Put((int)look.RimFinish, 3);
        Colour(ref w, look.Caliper, 4);
        Colour(ref w, look.Smoke, 4);
        w.Put(Array.IndexOf(CarLook.Tints, look.TintPercent), 3);
        // 0 stands for the built wheels, so sizes start at 1: 14 inches gives 1 and 20 gives 7,
        // the most 3 bits hold.
        w.Put(look.WheelInches == 0 ? 0 : look.WheelInches - CarLook.SmallestWheel + 1, 3);
        w.Put(Array.IndexOf(CarLook.Profiles, look.TyreProfile), 4);
        // Shifted to start at zero: -30 mm gives 0, 0 mm gives 6 and 30 mm gives 12.
        w.Put((look.OffsetFrontMm + CarLook.OffsetLimitMm) / CarLook.OffsetStepMm, 4);
        w.Put((look.OffsetRearMm + CarLook.OffsetLimitMm) / CarLook.OffsetStepMm, 4);
        w.Put(CamberIndex(look.CamberFront), 5);
        w.Put(CamberIndex(look.CamberRear), 5);
        Colour(ref w, look.Neon, 4);
        w.Put(look.NeonOn ? 1 : 0, 1);
        w.Put(Check(w.Bytes), 16);
        var text = new StringBuilder(Length);
        for (int i = 0; i < Length; i++)
            text.Append(Alphabet[w.Get(i * 5, 5)]);
        return text.ToString();
    }

    /// <summary>The look as a code carries it: colours rounded as <see cref="Encode"/> keeps them.</summary>
    public static CarLook Quantise(CarLook look) => look with
    {
        Paint = Round(look.Paint, 5),
        Second = look.Second is { } s ? Round(s, 5) : null,
        Rim = look.Rim is { } r ? Round(r, 4) : null,
        Caliper = Round(look.Caliper, 4),
        Smoke = Round(look.Smoke, 4),
        Neon = Round(look.Neon, 4),
    };

    /// <summary>Reads a code; spaces, dashes and lower case are allowed. On failure <paramref name="reason"/> says why, in Portuguese.</summary>
    public static bool TryDecode(string? text, out CarId car, out CarLook? look, out string reason)
    {
        // The car is filled in before the later checks, so after a false return it may be set
        // while the look is null; callers should go by the return value.
        car = default;
        look = null;
        reason = "";
        var symbols = new List<int>(Length);
        foreach (char raw in text ?? "")
        {
            if (raw is ' ' or '-' or '\t' or '\r' or '\n')
                continue;
            // Letters missing from the alphabet but easily mistaken for digits are read as those
            // digits; U has no such mapping and is refused.
            char c = char.ToUpperInvariant(raw) switch { 'O' => '0', 'I' or 'L' => '1', var u => u };
            int v = Alphabet.IndexOf(c);
            if (v < 0)
            {
                reason = $"O código tem um caractere que não vale: '{raw}'.";
                return false;
            }
            symbols.Add(v);
        }
        if (symbols.Count == 0)
        {
            reason = "Cole ou digite um código.";
            return false;
        }
        if (symbols.Count != Length)
        {
            reason = $"O código tem {symbols.Count} letras e números; deveria ter {Length}.";
            return false;
        }
        var bits = new BitWriter();
        foreach (int s in symbols)
            bits.Put(s, 5);
        // The payload ends inside the 25th symbol, whose last bit already belongs to the check, so
        // it is copied bit by bit to leave that bit out.
        var payload = new BitWriter();
        for (int i = 0; i < PayloadBits; i++)
            payload.Put(bits.Get(i, 1), 1);
        if (bits.Get(PayloadBits, 16) != Check(payload.Bytes))
        {
            reason = "O código tem um erro de digitação: a conferência não bate.";
            return false;
        }
        int at = 0;
        // Reads the next n bits and moves on, so the calls below must stay in the order Encode
        // wrote the fields.
        int Take(int n)
        {
            int v = bits.Get(at, n);
            at += n;
            return v;
        }
        // Tested before the other fields are read, because their layout is only known for this
        // version.
        if (Take(3) != Version)
        {
            reason = "Este código é de outra versão do jogo.";
            return false;
        }
        car = new CarId(Take(1) == 1, Take(5));
        if (!car.Exists)
        {
            reason = "Este código é de um carro que não existe.";
            return false;
        }
        var paint = ColourOf(Take(15), 5);
        int finish = Take(3);
        bool hasSecond = Take(1) == 1;
        var second = ColourOf(Take(15), 5);
        bool hasRim = Take(1) == 1;
        var rim = ColourOf(Take(12), 4);
        int rimFinish = Take(3);
        var caliper = ColourOf(Take(12), 4);
        var smoke = ColourOf(Take(12), 4);
        int tint = Take(3);
        int inches = Take(3);
        int profile = Take(4);
        int offsetFront = Take(4);
        int offsetRear = Take(4);
        int camberFront = Take(5);
        int camberRear = Take(5);
        var neon = ColourOf(Take(12), 4);
        bool neonOn = Take(1) == 1;
        // The bit widths have room for more than the shop offers: 4 bits reach 15 but offsets stop
        // at 12, and 5 bits reach 31 but camber stops at 20. Wheel size needs no test, as all
        // eight values mean something.
        if (tint >= CarLook.Tints.Length || profile >= CarLook.Profiles.Length || finish >= PaintFinishes.All.Length
            || rimFinish >= PaintFinishes.All.Length || offsetFront > 2 * CarLook.OffsetLimitMm / CarLook.OffsetStepMm
            || offsetRear > 2 * CarLook.OffsetLimitMm / CarLook.OffsetStepMm || camberFront > CamberSteps || camberRear > CamberSteps)
        {
            reason = "Este código tem um valor fora do permitido.";
            return false;
        }
        look = new CarLook
        {
            Paint = paint,
            Finish = (PaintFinish)finish,
            Second = hasSecond ? second : null,
            Rim = hasRim ? rim : null,
            RimFinish = (PaintFinish)rimFinish,
            Caliper = caliper,
            Smoke = smoke,
            TintPercent = CarLook.Tints[tint],
            WheelInches = inches == 0 ? 0 : CarLook.SmallestWheel + inches - 1,
            TyreProfile = CarLook.Profiles[profile],
            OffsetFrontMm = offsetFront * CarLook.OffsetStepMm - CarLook.OffsetLimitMm,
            OffsetRearMm = offsetRear * CarLook.OffsetStepMm - CarLook.OffsetLimitMm,
            CamberFront = CarLook.CamberLowest + camberFront * CarLook.CamberStep,
            CamberRear = CarLook.CamberLowest + camberRear * CarLook.CamberStep,
            Neon = neon,
            NeonOn = neonOn,
        };
        return true;
    }

    /// <summary>
    /// Highest camber index: from -8 to 2 degrees in half degrees is 20 steps.
    /// </summary>
    private static int CamberSteps => (int)MathF.Round((CarLook.CamberHighest - CarLook.CamberLowest) / CarLook.CamberStep);

    /// <summary>
    /// Counts half-degree steps up from -8, so -2.5 gives 11; rounding absorbs small float errors.
    /// </summary>
    private static int CamberIndex(float degrees) => (int)MathF.Round((degrees - CarLook.CamberLowest) / CarLook.CamberStep);

    /// <summary>
    /// Nearest of the 2^bits levels, clamped so a channel outside 0 to 1 cannot spill out of its
    /// field; with 5 bits, 1.0 gives 31.
    /// </summary>
    private static int Level(float v, int bits) => Math.Clamp((int)MathF.Round(v * ((1 << bits) - 1)), 0, (1 << bits) - 1);

    /// <summary>
    /// Passed by ref because the writer is a struct: a copy would advance its own count and the
    /// caller's next field would land on top of this one. Alpha is not written.
    /// </summary>
    private static void Colour(ref BitWriter w, Rgba c, int bits)
    {
        w.Put(Level(c.R, bits), bits);
        w.Put(Level(c.G, bits), bits);
        w.Put(Level(c.B, bits), bits);
    }

    /// <summary>
    /// Red sits in the highest bits and blue in the lowest, as Colour wrote them; dividing by max
    /// brings full level back to exactly 1.
    /// </summary>
    private static Rgba ColourOf(int packed, int bits)
    {
        int max = (1 << bits) - 1;
        float r = (packed >> (2 * bits) & max) / (float)max;
        float g = (packed >> bits & max) / (float)max;
        float b = (packed & max) / (float)max;
        return CarLookFile.Quantise(new Rgba(r, g, b));
    }

    /// <summary>
    /// Takes the same steps as Colour followed by ColourOf, so the result equals the decoded
    /// colour.
    /// </summary>
    private static Rgba Round(Rgba c, int bits)
    {
        int max = (1 << bits) - 1;
        return CarLookFile.Quantise(new Rgba(Level(c.R, bits) / (float)max, Level(c.G, bits) / (float)max, Level(c.B, bits) / (float)max));
    }

    // CRC-16/CCITT over the payload's bytes (its last bits padded with zeros).
    private static int Check(byte[] bytes)
    {
        int crc = 0xFFFF;
        int count = (PayloadBits + 7) / 8;
        for (int i = 0; i < count; i++)
        {
            crc ^= (i < bytes.Length ? bytes[i] : 0) << 8;
            for (int b = 0; b < 8; b++)
                crc = (crc & 0x8000) != 0 ? (crc << 1) ^ 0x1021 : crc << 1;
            // The shifts push bits above the 16th; they don't affect the 0x8000 test and are cut
            // off here.
            crc &= 0xFFFF;
        }
        return crc;
    }

    /// <summary>Bits written most significant first.</summary>
    private struct BitWriter
    {
        private byte[]? _bytes;
        private int _count;

        /// <summary>
        /// 18 bytes are 144 bits, enough for the 140 of a full code.
        /// </summary>
        public BitWriter() => _bytes = new byte[18];

        /// <summary>The payload bytes only (the check is computed over these).</summary>
        public readonly byte[] Bytes
        {
            get
            {
                // Stops at PayloadBits, so the result is the same before and after the check is
                // appended.
                var copy = new byte[(PayloadBits + 7) / 8];
                for (int i = 0; i < PayloadBits && i < _count; i++)
                    if (Bit(i) == 1)
                        copy[i / 8] |= (byte)(0x80 >> (i % 8));
                return copy;
            }
        }

        public void Put(int value, int bits)
        {
            _bytes ??= new byte[18];
            for (int i = bits - 1; i >= 0; i--)
            {
                // Only sets ones, relying on the array starting as zeros. The first bit of a byte
                // is its highest, so bit 9 of the run is 0x40 in byte 1.
                if ((value >> i & 1) == 1)
                    _bytes[_count / 8] |= (byte)(0x80 >> (_count % 8));
                _count++;
            }
        }

        /// <summary>
        /// Reads from any position without moving the write count, the first bit becoming the
        /// highest of the result.
        /// </summary>
        public readonly int Get(int from, int bits)
        {
            int v = 0;
            for (int i = 0; i < bits; i++)
                v = v << 1 | Bit(from + i);
            return v;
        }

        private readonly int Bit(int i) => _bytes is null ? 0 : _bytes[i / 8] >> (7 - i % 8) & 1;
    }
}
