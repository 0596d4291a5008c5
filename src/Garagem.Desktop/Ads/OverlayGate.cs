using System.Numerics;
using Garagem.Desktop.Input;
using Garagem.Platform;

namespace Garagem.Desktop.Ads;

/// <summary>What a frame's input is for, as the gate decides it.</summary>
public enum OverlayFrame
{
    /// <summary>No overlay: the game gets the input.</summary>
    Game,

    /// <summary>An overlay holds the input: the game gets nothing new.</summary>
    Overlay,

    /// <summary>The first frame after an overlay closed: the game gets input again, the pointer as if it had just arrived.</summary>
    FirstAfterOverlay,
}

/// <summary>
/// Keeps the game out of the input while an ad or the consent form is up. When one opens, whatever the game holds is
/// released once (keys, gamepad buttons, a pointer press on a game button, hover); while it is up the keys are
/// followed without the game, so a key still held when it closes stays out of the game until it is let go. Gamepad
/// buttons get the same from <see cref="PadFeed"/>, which reads them every frame, overlay or not.
/// </summary>
public sealed class OverlayGate
{
    private static readonly Vector2 OffCanvas = new(-1f, -1f);

    /// <summary>Whether an overlay held the input in the last frame.</summary>
    public bool IsHolding { get; private set; }

    public OverlayFrame Step(Host host, KeyFeed keys, ReadOnlySpan<bool> physicalKeys, bool overlayCaptured)
    {
        if (overlayCaptured)
        {
            if (!IsHolding)
            {
                keys.ReleaseAll(host.Keyboard, host.GetSystem<Garagem.Settings.InputActions>().Pad);
                // Off the canvas: hover ends, and a press begun on a game button can no longer become its click.
                host.Ui.PointerMove(OffCanvas);
                host.Ui.PointerUp(OffCanvas);
            }
            IsHolding = true;
            keys.Follow(physicalKeys);
            return OverlayFrame.Overlay;
        }
        if (!IsHolding)
            return OverlayFrame.Game;
        IsHolding = false;
        return OverlayFrame.FirstAfterOverlay;
    }
}
