using Garagem.Platform;

namespace Garagem.World;

/// <summary>Scene-change buttons: each passes the name of the scene to switch to.</summary>
public sealed class Menu : Script
{
    /// <summary>Loads the named scene at once, replacing the current one.</summary>
    public void ChangeScene(string value) => Scene.Load(value);

    /// <summary>Closes the game (the frontend ends its loop after this frame).</summary>
    public void Sair() => Host.Current.RequestQuit();
}
