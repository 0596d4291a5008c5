using System.Numerics;
using Garagem.Platform.Rendering;

namespace Garagem.Desktop.Rendering;

/// <summary>One mesh renderer to draw this frame, with what culling, sorting and light choice need.</summary>
public struct DrawItem
{
    public MeshRenderer Renderer;
    public Matrix4x4 World;

    /// <summary>World-space bounding sphere.</summary>
    public Vector3 Centre;
    public float Radius;

    /// <summary>Squared distance from the camera to <see cref="Centre"/>.</summary>
    public float DistanceSquared;

    /// <summary>A negative scale: the winding turns inside out on screen.</summary>
    public bool Mirrored;
}
