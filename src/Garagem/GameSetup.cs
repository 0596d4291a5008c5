using Garagem.Platform;

namespace Garagem;

/// <summary>Starts a run of the game: a host with every scene registered and the first scene loaded.</summary>
public static class GameSetup
{
    /// <summary>The first scene: the store object and the loading screen that leads to the menu.</summary>
    public const string BootScene = "Inicio";

    /// <summary>Creates the host for one application run. Static progress starts afresh, as at an application start.</summary>
    public static Host CreateHost(HostOptions options, string? startScene = null)
    {
        GameState.ResetForNewRun();
        var host = new Host(options);
        Scenes.GameScenes.RegisterAll(host);
        string scene = startScene ?? BootScene;
        // Every other scene stores what it holds from its first frame on; without the boot scene's store the saved
        // progress would be overwritten with the statics' start values.
        if (scene != BootScene)
            Progress.DataGame.AddStartStore(host);
        host.LoadScene(scene);
        return host;
    }
}
