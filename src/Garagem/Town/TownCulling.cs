using System.Numerics;
using Garagem.Platform;

namespace Garagem.Town;

/// <summary>
/// Keeps the town's tiles drawn only while some part of them is within the draw distance of the player's car: a tile
/// is measured from its nearest edge, not its centre, so a near corner of a far tile still shows. A level with a
/// shorter draw distance than <see cref="DrawDistance"/> switches tiles off at its own.
/// </summary>
public sealed class TownCulling : Script
{
    public const string PlayerTag = "Player";

    public SceneObject[] Tiles = Array.Empty<SceneObject>();

    /// <summary>Tiles with no point nearer than this, in metres, are switched off.</summary>
    public float DrawDistance = 280f;

    /// <summary>How far past the level's draw distance a tile still counts, for the camera standing behind the car.</summary>
    public const float CameraMargin = 20f;

    private SceneObject? _player;

    /// <summary>Tiles switched on after the last frame.</summary>
    public int Shown { get; private set; }

    protected override void OnFrame()
    {
        if (_player is null || _player.IsDestroyed)
        {
            var found = SceneObject.FindWithTag(PlayerTag);
            if (found.Length == 0)
                return;
            _player = found[0];
        }
        var p = _player.Transform.Position;
        float half = TownBuilder.TileSize * 0.5f;
        // A level that draws less far (Baixa) has no use for the tiles past its far plane either.
        float reach = MathF.Min(DrawDistance, Owner.Host.Quality.Preset.DrawDistanceMetres + CameraMargin);
        int shown = 0;
        for (int i = 0; i < Tiles.Length; i++)
        {
            var c = Tiles[i].Transform.Position;
            float dx = MathF.Max(0f, MathF.Abs(p.X - c.X) - half);
            float dz = MathF.Max(0f, MathF.Abs(p.Z - c.Z) - half);
            bool on = dx * dx + dz * dz < reach * reach;
            if (on)
                shown++;
            if (Tiles[i].ActiveSelf != on)
                Tiles[i].SetActive(on);
        }
        Shown = shown;
    }
}
