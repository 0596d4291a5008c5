namespace Garagem.Desktop.Input;

/// <summary>
/// Which connected gamepad the game reads: none until one gives input (a button, or a stick or trigger pushed well
/// past rest), then that one. Another pad takes over when one of its buttons is pressed, and a pad that is
/// unplugged hands over to the next that gives input. So a second pad, or a pad the system numbers 2, just works.
/// </summary>
public sealed class PadChooser
{
    /// <summary>Gamepad slots looked at.</summary>
    public const int Slots = 4;

    /// <summary>How far a stick or trigger must move (of its -1..1 range) to count as input when choosing.</summary>
    public const float AxisThreshold = 0.5f;

    /// <summary>The slot in use, or -1 while no pad has given input.</summary>
    public int Active { get; private set; } = -1;

    /// <summary>Takes this frame's look at every slot (indexed by slot; shorter spans mean absent pads) and returns <see cref="Active"/>.</summary>
    /// <param name="available">Whether a pad is connected in the slot.</param>
    /// <param name="buttonDown">Whether any of its buttons is held.</param>
    /// <param name="axisMoved">Whether a stick or trigger is past <see cref="AxisThreshold"/>.</param>
    public int Update(ReadOnlySpan<bool> available, ReadOnlySpan<bool> buttonDown, ReadOnlySpan<bool> axisMoved)
    {
        if (Active >= 0 && !At(available, Active))
            Active = -1;
        bool activeBusy = Active >= 0 && At(buttonDown, Active);
        for (int i = 0; i < Slots; i++)
        {
            if (i == Active || !At(available, i))
                continue;
            // A held button on the pad in use keeps it: the other pad's press then is someone else's fidgeting.
            bool takes = Active < 0 ? At(buttonDown, i) || At(axisMoved, i) : !activeBusy && At(buttonDown, i) && !_wasDown[i];
            if (takes)
            {
                Active = i;
                break;
            }
        }
        for (int i = 0; i < Slots; i++)
            _wasDown[i] = At(available, i) && At(buttonDown, i);
        return Active;
    }

    private readonly bool[] _wasDown = new bool[Slots];

    private static bool At(ReadOnlySpan<bool> span, int i) => i < span.Length && span[i];
}
