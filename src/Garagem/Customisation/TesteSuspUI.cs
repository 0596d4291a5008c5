using Garagem.Platform;
using Garagem.Platform.Ui;

namespace Garagem.Customisation;

/// <summary>A test slider whose value becomes the travel of the two front wheels, as it is, every frame.</summary>
public sealed class TesteSuspUI : Script
{
    /// <summary>Value the slider starts at, in metres.</summary>
    public const float StartTravel = 0.3f;

    public Slider sliderSusp = null!;

    /// <summary>Not read.</summary>
    public float distance;

    public CollidersWheels colliders = new();

    /// <summary>Not read.</summary>
    public MeshWheels mesh = new();

    protected override void OnFirstFrame() => sliderSusp.Value = StartTravel;

    protected override void OnFrame()
    {
        colliders.FL.SuspensionDistance = sliderSusp.Value;
        colliders.FR.SuspensionDistance = sliderSusp.Value;
    }
}
