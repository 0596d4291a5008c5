namespace Garagem.Settings;

/// <summary>A rebindable action: its own id, what the player calls it, its default key and button, and where it exists.</summary>
/// <param name="Id">Stable id, used in the settings file and by the code that reads the action ("seta.direita").</param>
/// <param name="Label">What the controls screen calls it.</param>
/// <param name="DefaultKey">Host name of the physical key bound by default.</param>
/// <param name="DefaultPad">Gamepad button bound by default.</param>
/// <param name="Scope">Where the action exists; its bindings do nothing elsewhere.</param>
/// <param name="FixedKey">A key that always delivers the action too and cannot be rebound (the arrows), or null.</param>
/// <param name="OldName">The name older settings files used for it (the key it was named after), or null.</param>
public readonly record struct ControlAction(string Id, string Label, string DefaultKey, PadButton DefaultPad, ActionScope Scope,
    string? FixedKey = null, string? OldName = null)
{
    /// <summary>
    /// Every action, in the order the controls screen lists them. The brake and the brake light are one action on
    /// purpose, so they can never be split across two keys. The triggers are read as analogue pedals; the left stick
    /// always steers too. Add a new action at the end: its index is how the code reads it.
    /// </summary>
    public static readonly ControlAction[] All =
    {
        new("acelerar", "Acelerar", "w", PadButton.RightTrigger, ActionScope.Driving, "up", "w"),
        new("frear", "Frear, ré e luz de freio", "s", PadButton.LeftTrigger, ActionScope.Driving, "down", "s"),
        new("virar.esquerda", "Virar à esquerda", "a", PadButton.DpadLeft, ActionScope.Driving, "left", "a"),
        new("virar.direita", "Virar à direita", "d", PadButton.DpadRight, ActionScope.Driving, "right", "d"),
        new("freio_de_mao", "Freio de mão", "space", PadButton.X, ActionScope.Driving, OldName: "space"),
        new("desvirar", "Desvirar o carro", "r", PadButton.Back, ActionScope.Driving, OldName: "r"),
        new("camera", "Trocar a câmera", "c", PadButton.RightStick, ActionScope.Driving, OldName: "c"),
        new("seta.esquerda", "Seta esquerda", "q", PadButton.LeftBumper, ActionScope.Driving, OldName: "q"),
        new("seta.direita", "Seta direita", "e", PadButton.RightBumper, ActionScope.Driving, OldName: "e"),
        new("farois", "Faróis", "l", PadButton.Y, ActionScope.Driving, OldName: "l"),
        new("ocultar_hud", "Esconder o painel", "h", PadButton.None, ActionScope.Driving),
        new("mapa", "Mapa", "m", PadButton.None, ActionScope.Driving),
        new("buzina", "Buzina", "b", PadButton.None, ActionScope.Driving),
        new("neon", "Neon", "g", PadButton.None, ActionScope.Driving),
        new("marcha.acima", "Subir marcha", "left shift", PadButton.None, ActionScope.Driving),
        new("marcha.abaixo", "Descer marcha", "left ctrl", PadButton.None, ActionScope.Driving),
        new("modo_foto", "Modo foto", "p", PadButton.None, ActionScope.Driving),
        new("embreagem", "Embreagem", "left alt", PadButton.None, ActionScope.Driving),
    };

    public static readonly int Acelerar = IndexOf("acelerar");
    public static readonly int Frear = IndexOf("frear");
    public static readonly int VirarEsquerda = IndexOf("virar.esquerda");
    public static readonly int VirarDireita = IndexOf("virar.direita");
    public static readonly int FreioDeMao = IndexOf("freio_de_mao");
    public static readonly int Desvirar = IndexOf("desvirar");
    public static readonly int Camera = IndexOf("camera");
    public static readonly int SetaEsquerda = IndexOf("seta.esquerda");
    public static readonly int SetaDireita = IndexOf("seta.direita");
    public static readonly int Farois = IndexOf("farois");
    public static readonly int OcultarHud = IndexOf("ocultar_hud");
    public static readonly int Mapa = IndexOf("mapa");
    public static readonly int Buzina = IndexOf("buzina");
    public static readonly int Neon = IndexOf("neon");
    public static readonly int MarchaAcima = IndexOf("marcha.acima");
    public static readonly int MarchaAbaixo = IndexOf("marcha.abaixo");
    public static readonly int ModoFoto = IndexOf("modo_foto");
    public static readonly int Embreagem = IndexOf("embreagem");

    /// <summary>Position of the action with this id in <see cref="All"/>, or -1.</summary>
    public static int IndexOf(string id)
    {
        for (int i = 0; i < All.Length; i++)
            if (All[i].Id == id)
                return i;
        return -1;
    }

    /// <summary>Position of the action an older settings file named this way (its id or its old key name), or -1.</summary>
    public static int IndexOfSaved(string name)
    {
        int i = IndexOf(name);
        if (i >= 0)
            return i;
        for (int j = 0; j < All.Length; j++)
            if (All[j].OldName == name)
                return j;
        return -1;
    }
}
