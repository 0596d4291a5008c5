using System.Text;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Settings;

namespace Garagem.World;

/// <summary>
/// An on-screen key hint that follows the player's bindings: each "{name}" in <see cref="Modelo"/> shows the key
/// bound to that action ("{farois} faróis" reads "L faróis", or "F faróis" once the lights move to F).
/// </summary>
public sealed class DicaDeTeclas : Script
{
    public Label? Texto;

    /// <summary>A button whose caption carries the hint instead ("Desvirar carro (R)").</summary>
    public Button? Botao;

    /// <summary>The hint with each rebindable key written as its name in braces.</summary>
    public string Modelo = "";

    private ControlBindings? _shownBindings;
    private int _shownVersion = -1;

    // Filled as soon as it is on, so the first drawn frame already shows the keys.
    protected override void OnEnabled() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (Texto is null && Botao is null)
            return;
        var bindings = Owner.Host.GetSystem<SettingsHub>().Settings.Bindings;
        if (ReferenceEquals(bindings, _shownBindings) && bindings.Version == _shownVersion)
            return;
        _shownBindings = bindings;
        _shownVersion = bindings.Version;
        string text = Fill(Modelo, bindings);
        if (Texto is not null)
            Texto.Text = text;
        if (Botao is not null)
            Botao.Caption = text;
    }

    /// <summary>The hint with every "{name}" of a game key replaced by its bound key as the screen shows it.</summary>
    public static string Fill(string model, ControlBindings bindings)
    {
        var text = new StringBuilder(model.Length);
        int i = 0;
        while (i < model.Length)
        {
            int open = model.IndexOf('{', i);
            int close = open < 0 ? -1 : model.IndexOf('}', open + 1);
            if (close < 0)
            {
                text.Append(model, i, model.Length - i);
                break;
            }
            text.Append(model, i, open - i);
            string name = model.Substring(open + 1, close - open - 1);
            int action = ControlAction.IndexOf(name);
            // An unknown name stays as written, braces and all, so a typo shows instead of vanishing.
            text.Append(action >= 0 ? ControlBindings.Display(bindings.KeyOf(action)) : model.Substring(open, close - open + 1));
            i = close + 1;
        }
        return text.ToString();
    }
}
