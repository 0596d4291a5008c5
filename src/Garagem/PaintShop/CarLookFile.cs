/*
 * Converts a dictionary of car looks to text and back, leaving file access to PerCarFile. Saving
 * runs through Serialize, which writes each car as a full block of fields; loading hands Parse to
 * PerCarFile.Load, and Parse builds each look one line at a time through Apply. The field keys are
 * spelled out in both Serialize and Apply, so a field added or renamed in one must change in the
 * other, or its saved lines are ignored on the next load. The class holds no state between calls.
 */
using System.Globalization;
using System.Text;
using Garagem.Platform.Rendering;

namespace Garagem.PaintShop;

/// <summary>
/// Reads and writes the per-car look file: UTF-8 lines "catalogue.slot.field = value" under a header line. A file that
/// is not that is set aside beside itself and every car starts as bought; a value out of range keeps the car's own.
/// </summary>
public static class CarLookFile
{
    public const string FileName = "visual_carros.txt";
    public const string Header = "# Garagem: visual dos carros";

    /// <summary>The looks in the file (none when it is missing); <paramref name="log"/> hears about anything set aside or ignored.</summary>
    public static Dictionary<CarId, CarLook> Load(string path, Action<string> log, TimeProvider time) =>
        PerCarFile.Load<CarLook>(path, "visual", "carros como comprados", setAsideNotAFile: true, Parse, log, time);

    /// <summary>Writes the looks atomically (temporary file, flush, rename, folder flush).</summary>
    public static void Save(string path, IReadOnlyDictionary<CarId, CarLook> looks) =>
        PerCarFile.Save(path, Serialize(looks));

    public static byte[] Serialize(IReadOnlyDictionary<CarId, CarLook> looks)
    {
        // Sorted ids keep the cars in the same order whatever order the dictionary enumerates them
        // in.
        var ids = PerCarFile.SortedIds(looks);
        var t = new StringBuilder();
        t.Append(Header).Append('\n');
        foreach (var id in ids)
        {
            var l = looks[id];
            string p = PerCarFile.Prefix(id);
            Line(t, p, "pintura", Hex(l.Paint));
            Line(t, p, "acabamento", FinishKey(l.Finish));
            // "-" stands for no colour of its own, which Apply turns back into null; leaving the
            // line out would instead keep the stock colour on load.
            Line(t, p, "segunda_cor", l.Second is { } s ? Hex(s) : "-");
            Line(t, p, "aro", l.Rim is { } r ? Hex(r) : "-");
            Line(t, p, "aro_acabamento", FinishKey(l.RimFinish));
            Line(t, p, "pinca", Hex(l.Caliper));
            Line(t, p, "fumaca", Hex(l.Smoke));
            Line(t, p, "insulfilm", Int(l.TintPercent));
            Line(t, p, "aro_polegadas", Int(l.WheelInches));
            Line(t, p, "perfil", Int(l.TyreProfile));
            Line(t, p, "offset_dianteiro", Int(l.OffsetFrontMm));
            Line(t, p, "offset_traseiro", Int(l.OffsetRearMm));
            // "R" with the invariant culture writes a float that parses back to the same value,
            // with a point as decimal separator in any locale.
            Line(t, p, "cambagem_dianteira", l.CamberFront.ToString("R", CultureInfo.InvariantCulture));
            Line(t, p, "cambagem_traseira", l.CamberRear.ToString("R", CultureInfo.InvariantCulture));
            Line(t, p, "neon", Hex(l.Neon));
            Line(t, p, "neon_ligado", l.NeonOn ? "1" : "0");
        }
        return PerCarFile.StrictUtf8.GetBytes(t.ToString());
    }

    /// <summary>"#RRGGBB" of a colour.</summary>
    public static string Hex(Rgba c) => string.Create(CultureInfo.InvariantCulture, $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}");

    /// <summary>The colour as the file and the hex entry keep it: 8 bits a channel, opaque.</summary>
    public static Rgba Quantise(Rgba c) => new(B(c.R) / 255f, B(c.G) / 255f, B(c.B) / 255f);

    /// <summary>A "#RRGGBB" or "RRGGBB" colour, or null.</summary>
    public static Rgba? ParseHex(string text)
    {
        var s = text.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#')
            s = s[1..];
        if (s.Length != 6)
            return null;
        // Digits are checked here so that bad text gives null before Rgba.Hex sees it; "##1234"
        // loses one '#' and is then refused for its length.
        for (int i = 0; i < 6; i++)
            if (!char.IsAsciiHexDigit(s[i]))
                return null;
        return Rgba.Hex(s.ToString());
    }

    /// <summary>
    /// Rounds to the nearest step and then clamps, so 1.2 gives 306 and ends as 255, which keeps
    /// each channel at two hex digits.
    /// </summary>
    private static int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The file stores the enum member's name in lower case, so renaming a member makes values
    /// already saved under the old name unreadable.
    /// </summary>
    private static string FinishKey(PaintFinish f) => f.ToString().ToLowerInvariant();

    private static void Line(StringBuilder t, string prefix, string key, string value) =>
        t.Append(prefix).Append(key).Append(" = ").Append(value).Append('\n');

    // Null when the file reads as looks; otherwise what is wrong with it.
    private static string? Parse(byte[] bytes, Dictionary<CarId, CarLook> looks, Action<string> log)
    {
        var lines = PerCarFile.Lines(bytes, Header, refuseNul: true, out string? problem);
        if (lines is null)
            return problem;
        for (int n = 1; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#'))
                continue;
            int eq = line.IndexOf('=');
            // A line without '=', or starting with it, refuses the whole file, whereas an unknown
            // key or bad value below costs just that line.
            if (eq <= 0)
                return $"tem uma linha sem '=' (linha {n + 1})";
            string key = line[..eq].Trim();
            string value = line[(eq + 1)..].Trim();
            var parts = key.Split('.');
            // NumberStyles.None takes digits alone, so a slot such as "-1" or "+1" counts as an
            // unknown key.
            if (parts.Length != 3 || parts[0] is not ("principal" or "segunda")
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int slot))
            {
                log($"Visual: chave desconhecida '{key}' ignorada.");
                continue;
            }
            var id = new CarId(parts[0] == "segunda", slot);
            if (!id.Exists)
            {
                log($"Visual: o carro '{parts[0]}.{parts[1]}' não existe; linha ignorada.");
                continue;
            }
            // Continues from the look built by this car's earlier lines, or from stock at its
            // first accepted one. Fields missing from the file therefore stay stock, and a
            // repeated key takes its last accepted value.
            var look = looks.TryGetValue(id, out var had) ? had : id.StockLook;
            var changed = Apply(look, parts[2], value);
            // The whole look is checked after each line, so a refused value leaves the look as the
            // previous lines made it.
            if (changed is null || !changed.IsValid())
            {
                log($"Visual: '{key} = {value}' não é um valor aceito; mantido o do carro.");
                continue;
            }
            looks[id] = changed;
        }
        return null;
    }

    /// <summary>
    /// Returns a changed copy, or null for an unknown field or unreadable value. Number ranges are
    /// not checked here; Parse does that with IsValid.
    /// </summary>
    private static CarLook? Apply(CarLook l, string field, string v)
    {
        switch (field)
        {
            case "pintura": return ParseHex(v) is { } p ? l with { Paint = p } : null;
            case "acabamento": return Finish(v) is { } f ? l with { Finish = f } : null;
            case "segunda_cor": return v == "-" ? l with { Second = null } : ParseHex(v) is { } s ? l with { Second = s } : null;
            case "aro": return v == "-" ? l with { Rim = null } : ParseHex(v) is { } r ? l with { Rim = r } : null;
            case "aro_acabamento": return Finish(v) is { } rf ? l with { RimFinish = rf } : null;
            case "pinca": return ParseHex(v) is { } c ? l with { Caliper = c } : null;
            case "fumaca": return ParseHex(v) is { } sm ? l with { Smoke = sm } : null;
            case "neon": return ParseHex(v) is { } ne ? l with { Neon = ne } : null;
            case "neon_ligado": return v switch { "1" => l with { NeonOn = true }, "0" => l with { NeonOn = false }, _ => null };
            case "insulfilm": return IntOf(v) is { } t ? l with { TintPercent = t } : null;
            case "aro_polegadas": return IntOf(v) is { } w ? l with { WheelInches = w } : null;
            case "perfil": return IntOf(v) is { } pr ? l with { TyreProfile = pr } : null;
            case "offset_dianteiro": return IntOf(v) is { } of ? l with { OffsetFrontMm = of } : null;
            case "offset_traseiro": return IntOf(v) is { } or ? l with { OffsetRearMm = or } : null;
            case "cambagem_dianteira": return FloatOf(v) is { } cf ? l with { CamberFront = cf } : null;
            case "cambagem_traseira": return FloatOf(v) is { } cr ? l with { CamberRear = cr } : null;
            default: return null;
        }
    }

    /// <summary>
    /// The match is exact and case-sensitive against FinishKey, so a hand-typed capital is refused.
    /// </summary>
    private static PaintFinish? Finish(string v)
    {
        foreach (var f in PaintFinishes.All)
            if (FinishKey(f) == v)
                return f;
        return null;
    }

    private static int? IntOf(string v) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i : null;

    /// <summary>
    /// Float parsing accepts "NaN" and "Infinity", hence the finite check; "1,5" fails because the
    /// comma is not allowed.
    /// </summary>
    private static float? FloatOf(string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f : null;
}
