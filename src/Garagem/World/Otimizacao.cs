using System.Numerics;
using Garagem.Platform;

namespace Garagem.World;

/// <summary>
/// Keeps each listed object active only while it is closer to the player than <see cref="DistanciaMaxima"/>,
/// measuring every one every frame.
/// </summary>
public sealed class Otimizacao : Script
{
    /// <summary>Tag of the player object, looked up once at the first frame.</summary>
    public const string PlayerTag = "Player";

    public SceneObject[] _OBJETOS = Array.Empty<SceneObject>();

    public SceneObject? JOGADOR;

    /// <summary>The last distance measured, in metres.</summary>
    public float DistanciaDoPlayer;

    /// <summary>Objects closer than this, in metres, stay active.</summary>
    public float DistanciaMaxima = 100f;

    protected override void OnFirstFrame()
    {
        var tagged = SceneObject.FindWithTag(PlayerTag);
        JOGADOR = tagged.Length > 0 ? tagged[0] : null;
    }

    protected override void OnFrame()
    {
        // A missing player or entry ends the call here, logged by the host; entries before it are done.
        var player = JOGADOR!.Transform.Position;
        var objects = _OBJETOS;
        for (int i = 0; i < objects.Length; i++)
        {
            var entry = objects[i];
            float d = Vector3.Distance(player, entry.Transform.Position);
            DistanciaDoPlayer = d;
            entry.SetActive(d < DistanciaMaxima);
        }
    }
}
