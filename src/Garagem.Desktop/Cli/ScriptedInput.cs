namespace Garagem.Desktop.Cli;

/// <summary>A key tap or a button click given on the command line, fed in before a numbered frame (1 is the first) of a smoke run.</summary>
public sealed record ScriptedInput(ScriptedInputKind Kind, string Name, int Frame);

public enum ScriptedInputKind
{
    /// <summary>Taps the named key.</summary>
    Tap,

    /// <summary>Clicks the centre of the active button object of that name.</summary>
    Click,
}
