using System.Numerics;
using Garagem.Platform;

namespace Garagem.World;

/// <summary>
/// Shows its button only while its object is within <see cref="Distacia"/> of <see cref="PontoB"/> (at exactly that
/// distance it shows). The distance goes to the log only with <see cref="LogCadaQuadro"/>, for tuning a scene: a line
/// per frame would grow the log without end, and a bare number in the player's log means nothing to them.
/// </summary>
public sealed class Distancia : Script
{
    public float Distacia;

    public SceneObject PontoB = null!;

    public SceneObject Botao = null!;

    /// <summary>Writes the distance every frame, for tuning a scene.</summary>
    public bool LogCadaQuadro;

    /// <summary>The tuning line: a fixed prefix and the distance in metres.</summary>
    public const string FormatoLog = "Distância até o ponto: {0:0.00} m";

    private readonly Garage.CachedText _text = new();

    protected override void OnFrame()
    {
        float d = Vector3.Distance(Transform.Position, PontoB.Transform.Position);
        if (LogCadaQuadro)
            Log.Info(_text.Format(d, FormatoLog));
        Botao.SetActive(d <= Distacia);
    }
}
