namespace Garagem.Settings;

/// <summary>A rebindable game key: the name the scripts read, what the player calls it, and its default keys.</summary>
/// <param name="Name">Key name the scripts ask for ("q", "l"…).</param>
/// <param name="Label">What the controls screen calls it.</param>
/// <param name="DefaultKey">Host name of the physical key bound by default.</param>
/// <param name="DefaultPad">Gamepad button bound by default.</param>
public readonly record struct ControlAction(string Name, string Label, string DefaultKey, PadButton DefaultPad)
{
    /// <summary>
    /// The driving, camera and lamp keys, in the order the controls screen lists them. The names are the ones the car's
    /// controller, the cameras and the lamps read; the brake and the brake light share "s" on purpose, so they can
    /// never be split across two keys. The triggers are read as analogue pedals; the left stick always steers too.
    /// </summary>
    public static readonly ControlAction[] All =
    {
        new("w", "Acelerar", "w", PadButton.RightTrigger),
        new("s", "Frear, ré e luz de freio", "s", PadButton.LeftTrigger),
        new("a", "Virar à esquerda", "a", PadButton.DpadLeft),
        new("d", "Virar à direita", "d", PadButton.DpadRight),
        new("space", "Freio de mão", "space", PadButton.X),
        new("r", "Desvirar o carro", "r", PadButton.Back),
        new("c", "Trocar a câmera", "c", PadButton.RightStick),
        new("q", "Seta esquerda", "q", PadButton.LeftBumper),
        new("e", "Seta direita", "e", PadButton.RightBumper),
        new("l", "Faróis", "l", PadButton.Y),
    };

    /// <summary>Position of the action in <see cref="All"/>, or -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < All.Length; i++)
            if (All[i].Name == name)
                return i;
        return -1;
    }
}
