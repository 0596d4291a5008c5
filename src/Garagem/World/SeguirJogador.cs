using Garagem.Platform;

namespace Garagem.World;

/// <summary>Keeps its object where the player's car is, so scene props can measure to a car that is spawned later.</summary>
public sealed class SeguirJogador : Script
{
    public string TagAlvo = "Player";

    private Transform? _alvo;

    protected override void OnFrame()
    {
        if (_alvo is null || _alvo.Owner.IsDestroyed)
        {
            var found = SceneObject.FindWithTag(TagAlvo);
            _alvo = found.Length > 0 ? found[0].Transform : null;
            if (_alvo is null)
                return;
        }
        Transform.Position = _alvo.Position;
    }
}
