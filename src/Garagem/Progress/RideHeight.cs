namespace Garagem.Progress;

/// <summary>
/// The ride heights the player can set and store: suspension travel from the car as built (0) up to the highest
/// the height slider reaches. A stored value outside that range never came from the slider (an old test-slider
/// leak, a hand-edited file), so it loads as the car as built instead of lifting the car for good.
/// </summary>
public static class RideHeight
{
    /// <summary>Travel of the car as built, in metres; what a first run stores.</summary>
    public const float Lowest = 0f;

    /// <summary>Highest travel the height slider sets and the store keeps, in metres.</summary>
    public const float Highest = 0.42f;

    /// <summary>Whether a stored travel is one the height slider can have made.</summary>
    public static bool IsStorable(float travel) => travel >= Lowest && travel <= Highest;

    /// <summary>The travel to load for a stored value: itself when storable, else the car as built.</summary>
    public static float FromStored(float travel) => IsStorable(travel) ? travel : Lowest;
}
