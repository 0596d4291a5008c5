using System.Globalization;
using Garagem.Platform.Ads;
using Garagem.Platform.Headless;
using Garagem.Platform.Preferences;
using Garagem.Platform.Services;
using Garagem.Platform;

namespace Garagem.Tests.TestSupport;

/// <summary>
/// A headless run on a temporary data folder, driven by a <see cref="HeadlessDriver"/>. Background work (scene
/// preparation, downloads) goes through a stepped scheduler: it runs one frame after it was scheduled, on the
/// test's thread, unless the world was made with real threads. <see cref="Restart"/> ends the run and starts a new one on the same
/// folder, the way quitting and starting the game again does. Disposing removes the folder.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly bool _game;
    private readonly string? _startScene;
    private readonly CultureInfo _culture;
    private readonly bool _realThreads;
    private readonly HouseAdOptions _adOptions;
    private readonly HouseConsentOptions _consentOptions;
    private IFilePicker? _picker;
    private bool _withoutAds;

    private TestWorld(bool game, string? startScene, CultureInfo? culture, bool realThreads, TimeProvider? time,
        HouseAdOptions? ads = null, HouseConsentOptions? consent = null, bool adCap = false)
    {
        // Callbacks of the ad network and the consent library wait for DeliverPending: tests decide when they come.
        // The interstitial frequency cap stays off unless a test is about it (their clocks mostly stand still).
        _adOptions = WithOnDemandDelivery(ads ?? new HouseAdOptions(), adCap);
        _consentOptions = WithOnDemandDelivery(consent ?? new HouseConsentOptions());
        _game = game;
        _startScene = startScene;
        _culture = culture ?? CultureInfo.GetCultureInfo("pt-BR");
        _realThreads = realThreads;
        Time = time ?? TimeProvider.System;
        DataDirectory = Path.Combine(Path.GetTempPath(), "garagem-tests", Guid.NewGuid().ToString("N"));
        CacheDirectory = Path.Combine(DataDirectory, "cache");
        Host = Open();
        Driver = new HeadlessDriver(Host);
    }

    /// <summary>A bare host: no scenes, fresh game statics; build objects in code.</summary>
    public static TestWorld Empty(CultureInfo? culture = null, bool realThreads = false, TimeProvider? time = null) =>
        new(false, null, culture, realThreads, time);

    /// <summary>A bare host whose file picker is the given one (the in-game window, say).</summary>
    public static TestWorld WithPicker(IFilePicker picker)
    {
        var w = new TestWorld(false, null, null, false, null);
        w._picker = picker;
        w.Restart();
        return w;
    }

    /// <summary>The real game: every scene registered and the given (or the boot) scene loaded.</summary>
    public static TestWorld Game(string? startScene = null, CultureInfo? culture = null, bool realThreads = false, TimeProvider? time = null) =>
        new(true, startScene, culture, realThreads, time);

    /// <summary>A bare host whose ad network and consent library behave as given (callbacks still on demand).</summary>
    public static TestWorld WithAds(HouseAdOptions? ads = null, HouseConsentOptions? consent = null, TimeProvider? time = null,
        CultureInfo? culture = null, bool adCap = false) =>
        new(false, null, culture, false, time, ads, consent, adCap);

    /// <summary>The real game with the ad network and consent library behaving as given.</summary>
    public static TestWorld GameWithAds(HouseAdOptions? ads = null, HouseConsentOptions? consent = null, TimeProvider? time = null,
        string? startScene = null, bool adCap = false) =>
        new(true, startScene, null, false, time, ads, consent, adCap);

    /// <summary>The real game composed without an ad network or consent library.</summary>
    public static TestWorld GameWithoutAds(string? startScene = null)
    {
        var w = new TestWorld(true, startScene, null, false, null);
        w._withoutAds = true;
        w.Restart();
        return w;
    }

    /// <summary>This run's ad network client.</summary>
    public HouseAdNetwork Ads { get; private set; } = null!;

    /// <summary>This run's consent library (its answer file lives in the data folder and outlives a restart).</summary>
    public HouseConsentLibrary Consent { get; private set; } = null!;

    /// <summary>Delivers the due callbacks of both libraries (from their threads), then steps a frame to hand them over.</summary>
    public void DeliverAdCallbacks()
    {
        Ads.DeliverPending();
        Consent.DeliverPending();
        Driver.Step();
    }

    private static HouseAdOptions WithOnDemandDelivery(HouseAdOptions o, bool adCap) => new()
    {
        InitLatency = o.InitLatency,
        LoadLatency = o.LoadLatency,
        FillRate = o.FillRate,
        Seed = o.Seed,
        Faults = o.Faults,
        InterstitialCloseDelay = o.InterstitialCloseDelay,
        RewardedDuration = o.RewardedDuration,
        RewardType = o.RewardType,
        RewardAmount = o.RewardAmount,
        InterstitialMinInterval = adCap ? o.InterstitialMinInterval : TimeSpan.Zero,
        InterstitialStartDelay = adCap ? o.InterstitialStartDelay : TimeSpan.Zero,
        OnDemandDelivery = true,
    };

    private static HouseConsentOptions WithOnDemandDelivery(HouseConsentOptions o) => new()
    {
        Latency = o.Latency,
        FormAtEveryStart = o.FormAtEveryStart,
        Faults = o.Faults,
        OnDemandDelivery = true,
    };

    /// <summary>Steps the host: frames, keys, clicks, typing.</summary>
    public HeadlessDriver Driver { get; private set; }

    /// <summary>The wall clock every run of this world reads.</summary>
    public TimeProvider Time { get; }

    public string CacheDirectory { get; }

    /// <summary>Whether the game sees a network; set it to play offline.</summary>
    public FixedReachability Network { get; } = new();

    public string DataDirectory { get; }

    public Host Host { get; private set; }

    public PreferenceStore Prefs => Host.Preferences;

    /// <summary>Ends this run (saving progress as the game does on exit) and starts a new one on the same folder.</summary>
    public Host Restart()
    {
        Host.Dispose();
        Ads.Dispose();
        Consent.Dispose();
        Host = Open();
        Driver = new HeadlessDriver(Host);
        return Host;
    }

    private Host Open()
    {
        Ads = new HouseAdNetwork(_adOptions, Time, Network);
        Consent = new HouseConsentLibrary(DataDirectory, _consentOptions, Time);
        var options = new HostOptions
        {
            DataDirectory = DataDirectory,
            Culture = _culture,
            Services = new HostServices
            {
                Time = Time,
                Background = _realThreads ? null : new SteppedScheduler(framesToComplete: 1),
                CacheDirectory = CacheDirectory,
                Reachability = Network,
                AdNetwork = Ads,
                Consent = Consent,
                FilePicker = _picker ?? new ScriptedFilePicker(),
            },
        };
        if (_game)
            return GameSetup.CreateHost(options, _startScene, ads: !_withoutAds);
        GameState.ResetForNewRun();
        return HostComposition.Create(options);
    }

    /// <summary>Adds an object with a script; the script's hooks run after configure has set its fields.</summary>
    public T Add<T>(string name = "Objeto", Action<T>? configure = null, SceneObject? parent = null) where T : Script, new()
    {
        T script = null!;
        Driver.Build(() =>
        {
            var obj = new SceneObject(Host, name, parent);
            script = obj.AddComponent<T>();
            configure?.Invoke(script);
        });
        return script;
    }

    public SceneObject Object(string name = "Objeto", SceneObject? parent = null) => new(Host, name, parent);

    /// <summary>The UI element of that kind on the active object with that name; fails the test when there is none.</summary>
    public T Control<T>(string name) where T : Garagem.Platform.Ui.UiElement
    {
        var obj = SceneObject.Find(name);
        Assert.True(obj is not null, $"no active object named '{name}' in scene '{Scene.Active}'");
        return obj!.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{name}' is not a {typeof(T).Name}");
    }

    /// <summary>Clicks the named button where a player would; fails the test when the click does not reach it.</summary>
    public void Click(string name) =>
        Assert.True(Driver.Click(Control<Garagem.Platform.Ui.Button>(name)), $"the click on '{name}' did not reach it");

    /// <summary>Writes a picture into this world's folder and gives its file:// address: on the stepped scheduler a
    /// skin from it lands a known number of frames after the press.</summary>
    public string PictureAddress(byte[] encoded, string name = "skin.png")
    {
        string path = Path.Combine(DataDirectory, name);
        File.WriteAllBytes(path, encoded);
        return new Uri(path).AbsoluteUri;
    }

    public void Dispose()
    {
        Host.Dispose();
        Ads.Dispose();
        Consent.Dispose();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
