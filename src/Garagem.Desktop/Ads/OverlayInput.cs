using System.Numerics;
using Garagem.Desktop.Input;

namespace Garagem.Desktop.Ads;

/// <summary>
/// One frame of what the overlays read: the pointer in canvas units, the left button's press and release, the keys
/// they answer to (each true only in the frame it went down), the gamepad buttons that went down in it, and a control
/// clicked outright by a scripted run.
/// </summary>
public readonly record struct OverlayInput(
    Vector2 Pointer,
    bool PointerPressed = false,
    bool PointerReleased = false,
    bool Escape = false,
    bool Enter = false,
    bool Tab = false,
    bool Shift = false,
    OverlayControl Clicked = OverlayControl.None,
    PadPresses Pad = default);
