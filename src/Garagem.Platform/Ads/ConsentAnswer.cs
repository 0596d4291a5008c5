/*
 * Turns a consent answer into key=value lines and back, for the consent library to keep in its
 * file. Writing and reading share the same keys and words, so a change to one side needs the
 * other. Reading is strict about the values: an unknown version, a missing key or an unreadable
 * word yields null, which the library treats as no stored answer.
 */
using System.Globalization;

namespace Garagem.Platform.Ads;

/// <summary>What the player answered on the consent form, and when.</summary>
public sealed record ConsentAnswer(ConsentChoice Choice, bool PersonalisedAds, bool Measurement, DateTimeOffset AnsweredAt)
{
    /// <summary>
    /// The "O" format keeps the offset and all seven fractional digits, so the time reads back
    /// exactly.
    /// </summary>
    internal string ToFileText() => string.Join('\n',
        "versao=1",
        "escolha=" + Choice switch { ConsentChoice.Accepted => "aceitar", ConsentChoice.Rejected => "recusar", _ => "personalizar" },
        "anuncios_personalizados=" + (PersonalisedAds ? "sim" : "nao"),
        "medicao=" + (Measurement ? "sim" : "nao"),
        "respondido_em=" + AnsweredAt.ToString("O", CultureInfo.InvariantCulture),
        "");

    /// <summary>The answer in a file's text, or null when the text is not a complete answer.</summary>
    internal static ConsentAnswer? Parse(string text)
    {
        // Keys are case-sensitive, a repeated key keeps its last value, and unknown keys are
        // ignored.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            int eq = line.IndexOf('=');
            // Skips blank lines and those without a key; only the first '=' splits, so "a=b=c"
            // gives "b=c" for "a".
            if (eq > 0)
                values[line[..eq]] = line[(eq + 1)..];
        }
        if (!values.TryGetValue("versao", out var v) || v != "1")
            return null;
        ConsentChoice? choice = values.GetValueOrDefault("escolha") switch
        {
            "aceitar" => ConsentChoice.Accepted,
            "recusar" => ConsentChoice.Rejected,
            "personalizar" => ConsentChoice.Custom,
            _ => null,
        };
        bool? ads = YesNo(values.GetValueOrDefault("anuncios_personalizados"));
        bool? measurement = YesNo(values.GetValueOrDefault("medicao"));
        if (choice is null || ads is null || measurement is null)
            return null;
        // A missing time arrives as null, which fails the parse and so rejects the answer.
        if (!DateTimeOffset.TryParseExact(values.GetValueOrDefault("respondido_em"), "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
            return null;
        return new ConsentAnswer(choice.Value, ads.Value, measurement.Value, at);
    }

    private static bool? YesNo(string? s) => s switch { "sim" => true, "nao" => false, _ => null };
}

/// <summary>Which of the form's buttons gave the answer.</summary>
public enum ConsentChoice
{
    Accepted,
    Rejected,
    Custom,
}
