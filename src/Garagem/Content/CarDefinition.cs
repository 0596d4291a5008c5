using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>
/// One car of a catalogue. Sizes are in metres: overall length, width and height (ground to roof),
/// distance between axles, wheel radius, distance between left and right wheel centres, and the
/// height of the body floor above the ground.
/// </summary>
public sealed record CarDefinition(int Slot, string Name, float Price, BodyStyle Style, Rgba Paint, Rgba Trim,
    float Length, float Width, float Height, float WheelBase, float WheelRadius, float TrackWidth, float BaseRideHeight);
