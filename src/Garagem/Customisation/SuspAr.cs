using Garagem.Platform.Physics;
using Garagem.Platform.Ui;
using Garagem.Platform;

namespace Garagem.Customisation;

/// <summary>
/// Air suspension: a height slider whose value is added to the travel the first wheel had when the script started,
/// written to every listed wheel each frame within 0 to 10.
/// </summary>
public sealed class SuspAr : Script
{
    /// <summary>Lowest travel the slider sets, in metres.</summary>
    public const float MinTravel = 0f;

    /// <summary>Highest travel the slider sets, in metres.</summary>
    public const float MaxTravel = 10f;

    private float ALTURA;
    private float alturaInicial;

    /// <summary>Every wheel the slider drives; entry 0 gives the base travel.</summary>
    public WheelCollider[] rodas = Array.Empty<WheelCollider>();

    /// <summary>The height slider: its value is an offset from the base travel.</summary>
    public Slider Alltura = null!;

    /// <summary>Maximum applied to the slider every frame.</summary>
    public float max;

    /// <summary>Minimum applied to the slider every frame.</summary>
    public float min;

    /// <summary>The base travel taken at start, in metres.</summary>
    public float AlturaInicial => alturaInicial;

    protected override void OnFirstFrame()
    {
        ALTURA = 0f;
        alturaInicial = rodas[0].SuspensionDistance;
        Alltura.Value = ALTURA;
    }

    protected override void OnFrame()
    {
        // The value is read before the range is applied, as the slider stood when the player let go.
        ALTURA = Alltura.Value;
        Alltura.MinValue = min;
        Alltura.MaxValue = max;
        float travel = Math.Clamp(alturaInicial + ALTURA, MinTravel, MaxTravel);
        for (int i = 0; i < rodas.Length; i++)
            rodas[i].SuspensionDistance = travel;
    }
}
