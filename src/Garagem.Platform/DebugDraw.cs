using System.Numerics;
using Garagem.Platform.Rendering;
using Garagem.Platform.Systems;

namespace Garagem.Platform;

/// <summary>Development lines drawn in world space for one frame; the shipped game does not show them.</summary>
public sealed class DebugDrawSystem : GameSystem
{
    private readonly List<(Vector3 From, Vector3 To, Rgba Color)> _lines = new(256);

    /// <summary>Lines asked for during the current frame.</summary>
    public IReadOnlyList<(Vector3 From, Vector3 To, Rgba Color)> Lines => _lines;

    internal void Add(Vector3 from, Vector3 to, Rgba color) => _lines.Add((from, to, color));

    protected internal override void OnInput() => _lines.Clear();
}

/// <summary>Static access to the debug lines, for scripts.</summary>
public static class DebugDraw
{
    public static void Line(Vector3 from, Vector3 to, Rgba color) => Host.Current.GetSystem<DebugDrawSystem>().Add(from, to, color);
}
