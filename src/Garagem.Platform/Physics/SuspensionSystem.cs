using Garagem.Platform.Systems;

namespace Garagem.Platform.Physics;

/// <summary>Puts every car body on its wheels' suspension travel after each fixed step.</summary>
public sealed class SuspensionSystem : GameSystem
{
    private readonly List<SuspensionBody> _bodies = new();

    /// <summary>After physics, so the body follows the travel the step left.</summary>
    public override int Order => 100;

    public int Count => _bodies.Count;

    internal void Add(SuspensionBody body) => _bodies.Add(body);

    internal void Remove(SuspensionBody body) => _bodies.Remove(body);

    protected internal override void OnAfterFixedStep(float stepSeconds)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Enabled && b.Owner.ActiveInHierarchy)
                b.Apply();
        }
    }
}
