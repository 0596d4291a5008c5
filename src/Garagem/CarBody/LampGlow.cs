using Garagem.Platform.Rendering;
using Garagem.Platform;

namespace Garagem.CarBody;

/// <summary>Makes a lamp's lens glow while this lit object is active, and go dark when it is not.</summary>
public sealed class LampGlow : Script
{
    /// <summary>The lens this lit object lights.</summary>
    public LensGlow Lens = null!;

    /// <summary>Emission of the lens while this object is lit.</summary>
    public Rgba Glow = Rgba.White;

    // A lit object made in a live scene (a traffic car) is enabled before its lens is set: nothing to light yet.
    protected override void OnEnabled() => Lens?.Light(this);

    protected override void OnDisabled() => Lens?.Unlight(this);
}
