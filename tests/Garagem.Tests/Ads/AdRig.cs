using Garagem.Ads;
using Garagem.Platform;
using Garagem.Platform.Ads;
using Garagem.Platform.Ui;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Ads;

/// <summary>A bare world with the ad manager and, on request, an unlock screen wired to 22 covers and buttons.</summary>
public sealed class AdRig : IDisposable
{
    public AdRig(HouseAdOptions? ads = null, ManualTime? time = null, HouseConsentOptions? consent = null, bool adCap = false,
        System.Globalization.CultureInfo? culture = null)
    {
        Time = time ?? ManualTime.At(2025, 3, 10);
        World = TestWorld.WithAds(ads, consent, Time, culture, adCap: adCap);
        foreach (var name in new[] { AdManager.MenuScene, AdManager.DriveScene, "Garagem", "menuoficial", "Vazia" })
            World.Host.Scenes.Register(new SceneDefinition(name, _ => { }));
    }

    public TestWorld World { get; }

    public ManualTime Time { get; }

    public Host Host => World.Host;

    public HouseAdNetwork Ads => World.Ads;

    public AdManager Manager { get; private set; } = null!;

    public AnunciosSelecao? Screen { get; private set; }

    public SceneObject[] Blocks { get; } = new SceneObject[AnunciosSelecao.SlotCount];

    public Button[] Buttons { get; } = new Button[AnunciosSelecao.SlotCount];

    public SceneObject Panel { get; private set; } = null!;

    /// <summary>Adds the manager and lets the network initialise and preload (banner, interstitial, rewarded).</summary>
    public AdRig StartManager(bool deliverLoads = true)
    {
        Manager = World.Add<AdManager>("AdManager");
        World.Driver.Step();
        Deliver(Ads.Options.InitLatency);
        if (deliverLoads)
            Deliver(Ads.Options.LoadLatency);
        return this;
    }

    /// <summary>Moves the clock, delivers what fell due from the network's thread and steps a frame to hand it over.</summary>
    public void Deliver(TimeSpan after = default)
    {
        Time.Advance(after);
        World.DeliverAdCallbacks();
    }

    public AnunciosSelecao AddScreen()
    {
        Screen = World.Add<AnunciosSelecao>("AnunciosSelecao", s =>
        {
            var canvas = World.Object("Canvas");
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < AnunciosSelecao.SlotCount; i++)
            {
                Blocks[i] = World.Object("Bloqueio" + i, canvas);
                Buttons[i] = World.Object("Ativar" + i, canvas).AddComponent<Button>();
            }
            Panel = World.Object("Aviso", canvas);
            Panel.SetActive(false);
            s.Blocks = Blocks;
            s.ActivateCarButtons = Buttons;
            s.avisoPanel = Panel;
        });
        World.Driver.Step();
        return Screen;
    }

    /// <summary>Plays the shown rewarded ad to its end (reward delivered and handed over), then closes it.</summary>
    public void WatchRewardedToTheEnd()
    {
        var ad = Assert.IsType<HouseFullScreenAd>(Ads.Showing);
        Deliver(Ads.Options.RewardedDuration);
        Assert.True(ad.Close());
        Deliver();
    }

    public bool Logged(LogLevel level, string text) => Host.Log.Contains(level, text);

    public int Count(string text) => Host.Log.Lines.Count(l => l.Text == text);

    public void Dispose() => World.Dispose();
}
