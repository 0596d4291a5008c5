using Garagem.Platform;

namespace Garagem;

/// <summary>Starts a run of the game: a host with every scene registered and the first scene loaded.</summary>
public static class GameSetup
{
    /// <summary>The first scene: the store object and the loading screen that leads to the menu.</summary>
    public const string BootScene = "Inicio";

    /// <summary>Creates the host for one application run and loads its first scene on this thread.</summary>
    public static Host CreateHost(HostOptions options, string? startScene = null, bool ads = true)
    {
        var host = CreateIdleHost(options, ads);
        Start(host, startScene);
        return host;
    }

    /// <summary>
    /// Creates the host with every scene registered but nothing built yet, so it can be made on a worker while the
    /// window opens; <see cref="Start"/> then runs on the main thread. Static progress starts afresh, as at an application start.
    /// </summary>
    /// <remarks>
    /// The run is composed here: the standard log, store and UI (<see cref="HostComposition"/>), and, unless
    /// <paramref name="ads"/> is false, an ad network and consent library: the options' own, or the house ones, which
    /// the host then closes. A run without ads plays the same, with no banner and no rewarded unlocks on offer.
    /// </remarks>
    public static Host CreateIdleHost(HostOptions options, bool ads = true)
    {
        GameState.ResetForNewRun();
        var services = options.Services;
        Platform.Ads.HouseAdNetwork? houseAds = null;
        Platform.Ads.HouseConsentLibrary? houseConsent = null;
        if (!ads)
            options = options.WithServices(services.WithAds(null, null));
        else if (services.AdNetwork is null || services.Consent is null)
        {
            if (services.AdNetwork is null)
                houseAds = new Platform.Ads.HouseAdNetwork(time: services.Time, reachability: services.Reachability);
            if (services.Consent is null)
                houseConsent = new Platform.Ads.HouseConsentLibrary(options.DataDirectory, time: services.Time);
            options = options.WithServices(services.WithAds(services.AdNetwork ?? houseAds, services.Consent ?? houseConsent));
        }
        Host host;
        try
        {
            host = HostComposition.Create(options);
        }
        catch
        {
            houseAds?.Dispose();
            houseConsent?.Dispose();
            throw;
        }
        if (houseAds is not null)
            host.Own(houseAds);
        if (houseConsent is not null)
            host.Own(houseConsent);
        Scenes.GameScenes.RegisterAll(host);
        if (host.Ads is Platform.Ads.HouseAdNetwork network)
            network.UseCreatives(Ads.HouseAds.Creatives());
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
        Scenes.CrashNotice.ShowIfAny(host);
        host.LoadScene(scene);
    }
}
