using System.Numerics;

namespace Garagem.Driving;

/// <summary>
/// What a tyre stands on: how much of its grip it keeps and how hard the ground holds it back. A surface is also the map
/// of a world made of it alone.
/// </summary>
/// <param name="Grip">Share of the tyre's grip on asphalt.</param>
/// <param name="RollingResistance">Force holding a rolling tyre back, as a fraction of its load.</param>
/// <param name="Drag">Further fraction of the load per metre per second: soft ground soaks up more the faster it is crossed.</param>
public sealed record Surface(string Name, float Grip, float RollingResistance, float Drag) : ISurfaceMap
{
    public static readonly Surface Asphalt = new("asfalto", 1f, 0.015f, 0f);

    public static readonly Surface Dirt = new("terra", 0.6f, 0.04f, 0.004f) { PeakSlipScale = 1.6f, SlideKeep = 0.95f, Loose = true };

    public static readonly Surface Grass = new("grama", 0.45f, 0.06f, 0.012f) { PeakSlipScale = 1.4f, SlideKeep = 0.9f, Loose = true };

    /// <summary>How much wider the tyre's slip peak is here: loose ground gives way gradually rather than letting go.</summary>
    public float PeakSlipScale { get; init; } = 1f;

    /// <summary>Share of the tyre's own slide grip kept here (past the peak).</summary>
    public float SlideKeep { get; init; } = 1f;

    /// <summary>Loose ground: a sliding tyre throws up dust rather than smoke and leaves no black marks.</summary>
    public bool Loose { get; init; }

    public Surface At(Vector3 point) => this;
}
