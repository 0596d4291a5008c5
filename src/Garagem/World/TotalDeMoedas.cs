using System.Globalization;
using Garagem.Platform;
using Garagem.Platform.Ui;

namespace Garagem.World;

/// <summary>The coin total on the driving HUD: "Moedas 2/4", the coins of this drive taken out of those in the scene.</summary>
public sealed class TotalDeMoedas : Script
{
    public Label Texto = null!;

    private readonly List<Moeda> _moedas = new();
    private string[] _texts = Array.Empty<string>();
    private int _takenBefore;

    /// <summary>Coins taken in this drive.</summary>
    public int Pegas { get; private set; }

    /// <summary>Coins the scene holds.</summary>
    public int Total => _moedas.Count;

    /// <summary>The text for a count.</summary>
    public static string Formatar(int taken, int total) =>
        string.Create(CultureInfo.InvariantCulture, $"Moedas {taken}/{total}");

    protected override void OnFirstFrame()
    {
        _moedas.AddRange(Owner.Host.FindScripts<Moeda>());
        // Every text made now, so counting allocates nothing later.
        _texts = new string[_moedas.Count + 1];
        for (int i = 0; i < _texts.Length; i++)
            _texts[i] = Formatar(i, _moedas.Count);
        _takenBefore = -1;
        OnFrame();
    }

    protected override void OnFrame()
    {
        int taken = 0;
        for (int i = 0; i < _moedas.Count; i++)
        {
            // A coin point goes away a moment after it was taken: it still counts.
            if (_moedas[i].Pega || _moedas[i].IsDestroyed)
                taken++;
        }
        Pegas = taken;
        if (taken != _takenBefore)
        {
            _takenBefore = taken;
            Texto.Text = _texts[Math.Min(taken, _texts.Length - 1)];
        }
    }
}
