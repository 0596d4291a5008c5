namespace Garagem.Settings;

/// <summary>Where an action exists: its bindings act only while something holds its scope (see <see cref="InputActions.HoldScope"/>).</summary>
public enum ActionScope
{
    /// <summary>While the player drives a car (the player's driver holds it).</summary>
    Driving,
}
