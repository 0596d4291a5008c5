using Garagem.Platform;

namespace Garagem.World;

/// <summary>Turns its object about its own forward (z) axis: a windmill, a sign.</summary>
public sealed class Rotacao : Script
{
    /// <summary>Degrees per second per unit of <see cref="velocidade"/>.</summary>
    public const float TurnRateFactor = 10f;

    public float velocidade = 20f;

    protected override void OnFrame() =>
        Transform.Rotate(0f, 0f, Clock.DeltaSeconds * TurnRateFactor * velocidade);
}
