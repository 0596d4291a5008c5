using System.Numerics;
using Garagem.Platform;

namespace Garagem.World;

/// <summary>
/// Shows its button only while its object is within <see cref="Distacia"/> of <see cref="PontoB"/> (at exactly that
/// distance it shows). The distance goes to the log, as a line that says what it is, when the button shows or hides;
/// every frame only with <see cref="LogCadaQuadro"/>, since a line per frame would grow the log without end.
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
    private int _shown = -1;

    protected override void OnFrame()
    {
        float d = Vector3.Distance(Transform.Position, PontoB.Transform.Position);
        bool near = d <= Distacia;
        if (LogCadaQuadro || _shown != (near ? 1 : 0))
            Log.Info(_text.Format(d, FormatoLog));
        _shown = near ? 1 : 0;
        Botao.SetActive(near);
    }
}
