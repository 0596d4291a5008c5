using Garagem.Platform;

namespace Garagem;

/// <summary>Starts a run of the game: a host with every scene registered and the first scene loaded.</summary>
public static class GameSetup
{
    /// <summary>The first scene: the store object and the loading screen that leads to the menu.</summary>
    public const string BootScene = "Inicio";

    /// <summary>Creates the host for one application run and loads its first scene on this thread.</summary>
    public static Host CreateHost(HostOptions options, string? startScene = null)
    {
        var host = CreateIdleHost(options);
        Start(host, startScene);
        return host;
    }

    /// <summary>
    /// Creates the host with every scene registered but nothing built yet, so it can be made on a worker while the
    /// window opens; <see cref="Start"/> then runs on the main thread. Static progress starts afresh, as at an application start.
    /// </summary>
    public static Host CreateIdleHost(HostOptions options)
    {
        GameState.ResetForNewRun();
        var host = new Host(options);
        Scenes.GameScenes.RegisterAll(host);
        if (host.Ads is Platform.Ads.HouseAdNetwork houseAds)
            houseAds.UseCreatives(Ads.HouseAds.Creatives());
        // Built here, run elsewhere: the thread that built it (often a pool thread) must not keep finding it.
        host.DetachFromCurrentThread();
        return host;
    }

    /// <summary>Binds the host to the calling thread (its main thread from now on) and builds the first scene.</summary>
    public static void Start(Host host, string? startScene = null)
    {
        host.AttachToCurrentThread();
        string scene = startScene ?? BootScene;
        // Every other scene stores what it holds from its first frame on; without the boot scene's store the saved
        // progress would be overwritten with the statics' start values.
        if (scene != BootScene)
            Progress.DataGame.AddStartStore(host);
        // The frontend may have attached the settings file already; otherwise they live in memory for this run.
        host.GetSystem<Settings.SettingsHub>();
        // The global keys and the actions work from the first frame, in every scene.
        host.GetSystem<Settings.GlobalKeys>();
        host.GetSystem<Settings.InputActions>();
        Scenes.OverlayMenus.Build(host);
        Audio.SonsDaInterface.Build(host);
        host.LoadScene(scene);
    }
}
