using System.Globalization;
using Garagem.Platform;
using Garagem.Platform.Ui;

namespace Garagem.Ads;

/// <summary>Shows on the unlocked slots how long the unlocks last: "Desbloqueado por mais 3 d 4 h". Text changes only with the hour.</summary>
public sealed class TempoDesbloqueio : Script
{
    // Short enough for the unlock card, as the other texts here.
    public const string Expiring = "Expira ao reiniciar o jogo";

    public Label[] Textos = Array.Empty<Label>();

    private long _shownHours = long.MinValue;
    private string _text = "";

    /// <summary>The text for this much time left until the next clearing.</summary>
    public static string Format(TimeSpan left)
    {
        if (left <= TimeSpan.Zero)
            return Expiring;
        if (left < TimeSpan.FromHours(1))
            return "Desbloqueado por menos de 1 h";
        long hours = (long)left.TotalHours;
        return string.Format(CultureInfo.CurrentCulture, "Desbloqueado por mais {0} d {1} h", hours / 24, hours % 24);
    }

    protected override void OnFrame()
    {
        var next = AnunciosSelecao.NextClearing;
        if (next is null)
            return;
        var left = next.Value - Clock.LocalNow;
        // Under an hour and expired have texts of their own; everything else changes with the whole hours left.
        long hours = left <= TimeSpan.Zero ? -2 : left < TimeSpan.FromHours(1) ? -1 : (long)left.TotalHours;
        if (hours != _shownHours)
        {
            _shownHours = hours;
            _text = Format(left);
        }
        for (int i = 0; i < Textos.Length; i++)
            Textos[i].Text = _text;
    }
}
