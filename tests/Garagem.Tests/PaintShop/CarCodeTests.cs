/*
 * Checks the short text code that carries a car and its look from one player to another. Round
 * trips show that encoding, decoding and encoding again give the same code, with colours rounded
 * on the way. Typed variations must still be read, while typos, wrong lengths and impossible
 * values must be refused with a message. To get past the check and reach the later refusals, Forge
 * builds codes bit by bit, so it has to keep the same layout and check as CarCode.
 */
using Garagem.PaintShop;
using Garagem.Platform.Rendering;

namespace Garagem.Tests.PaintShop;

public sealed class CarCodeTests
{
    private static readonly CarId Sedan = new(false, 3);

    /// <summary>
    /// The second and third cases sit at opposite ends of the numeric fields, so a field with too
    /// few bits or a lost sign shows up; the last one adds half degrees of camber and mixed
    /// offsets.
    /// </summary>
    public static TheoryData<CarId, CarLook> Looks => new()
    {
        { new CarId(false, 0), CarLook.Stock(Rgba.Hex("#8CC63F")) },
        { Sedan, new CarLook
            {
                Paint = Rgba.Hex("#C62828"), Finish = PaintFinish.Perolado, Second = Rgba.Hex("#101214"), Rim = Rgba.Hex("#F5C518"),
                RimFinish = PaintFinish.Cromado, Caliper = Rgba.Hex("#FF0000"), Smoke = Rgba.Hex("#00FF88"), TintPercent = 70,
                WheelInches = 20, TyreProfile = 25, OffsetFrontMm = 30, OffsetRearMm = -30, CamberFront = -8f, CamberRear = 2f,
                Neon = Rgba.Hex("#AA00FF"), NeonOn = true,
            } },
        // Every field at its other end, on the last car of the second showroom.
        { new CarId(true, 6), new CarLook
            {
                Paint = Rgba.White, Finish = PaintFinish.Fosco, Second = Rgba.Black, Rim = Rgba.Black, RimFinish = PaintFinish.Brilho,
                Caliper = Rgba.White, Smoke = Rgba.Black, TintPercent = 0, WheelInches = 14, TyreProfile = 65, OffsetFrontMm = -30,
                OffsetRearMm = 30, CamberFront = 2f, CamberRear = -8f, Neon = Rgba.Black, NeonOn = false,
            } },
        { new CarId(false, 13), new CarLook
            {
                Paint = Rgba.Hex("#123456"), Finish = PaintFinish.Metalico, TintPercent = 35, WheelInches = 17, TyreProfile = 40,
                OffsetFrontMm = 5, OffsetRearMm = -5, CamberFront = -2.5f, CamberRear = -0.5f,
            } },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_code_gives_back_the_car_and_every_field_of_its_look(CarId car, CarLook look)
    {
        string code = CarCode.Encode(car, look);

        Assert.True(code.Length <= 40, code);
        Assert.All(code, c => Assert.True(char.IsAsciiLetterOrDigit(c), code));
        Assert.True(CarCode.TryDecode(code, out var back, out var decoded, out string reason), reason);
        Assert.Equal(car, back);
        // The decoded look equals the rounded one and not the input, because colours lose bits in
        // the code; Quantise gives that rounding without going through text.
        Assert.Equal(CarCode.Quantise(look), decoded);
        // Colours come back within the code's rounding (5 bits a channel for the paint, 4 for the rest).
        Assert.InRange(MathF.Abs(decoded!.Paint.R - look.Paint.R), 0f, 0.5f / 31f + 0.003f);
        Assert.InRange(MathF.Abs(decoded.Neon.B - look.Neon.B), 0f, 0.5f / 15f + 0.003f);
        // A second pass changes nothing: what a shared code shows is stable.
        Assert.Equal(code, CarCode.Encode(back, decoded));
    }

    [Fact]
    public void Lower_case_dashes_spaces_and_look_alike_letters_read_as_the_code()
    {
        string code = CarCode.Encode(Sedan, CarLook.Stock(Rgba.Hex("#2E6FD8")) with { WheelInches = 18 });
        // Types the code as a person might, in groups of four such as "xxxx-xxxx". The alphabet
        // has no O or L, so 'o' can only mean 0 and 'l' only 1.
        string typed = string.Join("-", code.Chunk(4).Select(c => new string(c))).ToLowerInvariant().Replace('0', 'o').Replace('1', 'l');

        Assert.True(CarCode.TryDecode(" " + typed + " ", out var car, out _, out string reason), reason);
        Assert.Equal(Sedan, car);
    }

    [Fact]
    public void Every_single_character_typo_is_refused()
    {
        string code = CarCode.Encode(Sedan, CarLook.Stock(Rgba.Hex("#2E6FD8")) with { NeonOn = true, CamberFront = -3f });
        const string alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
        // Tries the 31 wrong characters at each position. One character covers five neighbouring
        // bits, and a 16-bit CRC detects any change confined to 16 neighbouring bits, so no typo
        // here can slip through by chance.
        for (int i = 0; i < code.Length; i++)
        {
            foreach (char c in alphabet)
            {
                if (c == code[i])
                    continue;
                string typo = code[..i] + c + code[(i + 1)..];
                Assert.False(CarCode.TryDecode(typo, out _, out _, out _), $"'{typo}' was taken");
            }
        }
    }

    public static TheoryData<string, string> Damaged()
    {
        // The table depends on this sample: characters 10 and 11 of its code must differ, or the
        // swap below would give back the good code.
        string good = CarCode.Encode(Sedan, CarLook.Stock(Rgba.Hex("#2E6FD8")));
        return new()
        {
            { "", "Cole ou digite um código." },
            { "   ", "Cole ou digite um código." },
            { good[..^1], $"O código tem 27 letras e números; deveria ter {CarCode.Length}." },
            { good + "7", $"O código tem 29 letras e números; deveria ter {CarCode.Length}." },
            { good[..5] + "U" + good[6..], "O código tem um caractere que não vale: 'U'." },
            { good[..5] + "é" + good[6..], "O código tem um caractere que não vale: 'é'." },
            { good[..10] + good[11] + good[10] + good[12..], "O código tem um erro de digitação: a conferência não bate." },
            { Forge(version: 2), "Este código é de outra versão do jogo." },
            { Forge(slot: 20), "Este código é de um carro que não existe." },
            { Forge(second: true, slot: 7), "Este código é de um carro que não existe." },
            { Forge(tint: 6), "Este código tem um valor fora do permitido." },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_code_is_refused_with_a_portuguese_reason(string code, string reason)
    {
        // The reason is compared word for word and the look must be null, so a caller cannot pick
        // up a half-read one.
        Assert.False(CarCode.TryDecode(code, out _, out var look, out string why));
        Assert.Null(look);
        Assert.Equal(reason, why);
    }

    // A code with a correct check around fields the game never writes (another version, a slot past the catalogue, a tint index past the list).
    private static string Forge(int version = 1, bool second = false, int slot = 3, int tint = 3)
    {
        var bits = new List<int>();
        // Writes the lowest n bits of v, highest first: Put(4, 4) adds 0, 1, 0, 0.
        void Put(int v, int n)
        {
            for (int i = n - 1; i >= 0; i--)
                bits.Add(v >> i & 1);
        }
        // Version, showroom and slot take the first 9 bits; 74 zero bits bring the count to 83,
        // where the tint index goes. The field widths and their order must match the decoder's, or
        // it would refuse the code for another reason than the one tested.
        Put(version, 3);
        Put(second ? 1 : 0, 1);
        Put(slot, 5);
        Put(0, 15 + 3 + 16 + 1 + 12 + 3 + 12 + 12);
        Put(tint, 3);
        Put(0, 3);
        Put(4, 4);
        Put(6, 4);
        Put(6, 4);
        Put(16, 5);
        Put(16, 5);
        Put(0, 13);
        // The 124 bits so far fill 15 and a half bytes; the last four bits stay 0 and are part of
        // what the check covers. Bit 9, for example, goes to byte 1 as 0x40.
        var bytes = new byte[16];
        for (int i = 0; i < bits.Count; i++)
            if (bits[i] == 1)
                bytes[i / 8] |= (byte)(0x80 >> (i % 8));
        // CRC-16 with start value 0xFFFF and polynomial 0x1021, highest bit first. The mask drops
        // what the shift pushes past 16 bits, which an int would otherwise keep.
        int crc = 0xFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b << 8;
            for (int k = 0; k < 8; k++)
                crc = ((crc & 0x8000) != 0 ? (crc << 1) ^ 0x1021 : crc << 1) & 0xFFFF;
        }
        // Added only after the bytes are packed, so the check does not cover itself. It brings the
        // total to 140 bits, exactly 28 characters of five, so the loop below never reads past the
        // end.
        Put(crc, 16);
        const string alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < bits.Count; i += 5)
            text.Append(alphabet[bits[i] << 4 | bits[i + 1] << 3 | bits[i + 2] << 2 | bits[i + 3] << 1 | bits[i + 4]]);
        return text.ToString();
    }
}
