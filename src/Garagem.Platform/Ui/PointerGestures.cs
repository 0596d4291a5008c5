using System.Numerics;
using Garagem.Platform.Systems;

namespace Garagem.Platform.Ui;

/// <summary>
/// Mouse-wheel turns and drags that started off the UI, gathered by the frontend and handed to the scripts one
/// frame at a time (the showroom camera orbits with them).
/// </summary>
public sealed class PointerGestures : GameSystem
{
    private float _pendingWheel;
    private Vector2 _pendingDrag;

    public override int Order => -98;

    /// <summary>Wheel notches this frame (positive away from the player).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Drag movement this frame in canvas units.</summary>
    public Vector2 DragDelta { get; private set; }

    public void AddWheel(float notches) => _pendingWheel += notches;

    public void AddDrag(Vector2 delta) => _pendingDrag += delta;

    protected internal override void OnInput()
    {
        WheelDelta = _pendingWheel;
        DragDelta = _pendingDrag;
        _pendingWheel = 0f;
        _pendingDrag = Vector2.Zero;
    }
}
