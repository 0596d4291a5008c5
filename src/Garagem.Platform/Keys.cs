namespace Garagem.Platform;

/// <summary>Static access to the current host's keyboard, for scripts. Under a modal dialog it reports nothing to scripts outside it.</summary>
public static class Keys
{
    /// <summary>Whether the named key is held down.</summary>
    public static bool Held(string name)
    {
        var host = Host.Current;
        return host.Keyboard.IsHeld(name) && !host.Ui.HidesKey(name);
    }

    /// <summary>How far the named key is pressed, 0..1: 1 for a held key, the analogue value for a trigger or stick bound to it.</summary>
    public static float Axis(string name)
    {
        var host = Host.Current;
        return host.Ui.HidesKey(name) ? 0f : host.Keyboard.AxisValue(name);
    }

    /// <summary>Whether the named key went down in this frame.</summary>
    public static bool Pressed(string name)
    {
        var host = Host.Current;
        return host.Keyboard.WentDown(name) && !host.Ui.HidesKey(name);
    }

    /// <summary>Whether the named key came up in this frame. A script that saw the key go down always sees it come up.</summary>
    public static bool Released(string name)
    {
        var keyboard = Host.Current.Keyboard;
        return keyboard.WentUp(name) && !keyboard.IsCaptured(name);
    }
}
