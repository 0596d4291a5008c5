/*
 * Drives AdManager through AdRig, which joins a game world, a clock moved by hand and the house ad
 * network. Nothing arrives by itself: a test starts the manager, advances the time and has the
 * pending callbacks delivered, then reads the manager's ads and the log. Log lines are counted
 * because they show how many loads and shows the manager asked for. Failures come from faults in
 * HouseAdOptions or from switching the network off, which has to be done before the manager
 * starts, as it loads at once.
 */
using System.Globalization;
using Garagem.Ads;
using Garagem.Platform;
using Garagem.Platform.Ads;

namespace Garagem.Tests.Ads;

/// <summary>The ad manager against the house network, callbacks coming from the network's thread.</summary>
public sealed class AdManagerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Rig swaps in another one; Dispose then ends whichever is current.
    /// </summary>
    private AdRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private AdRig Rig(HouseAdOptions options)
    {
        // The default rig goes first, so that the test does not run with two rigs and their
        // managers side by side.
        _rig.Dispose();
        _rig = new AdRig(options);
        return _rig;
    }

    [Fact]
    public void Once_ready_it_requests_the_banner_and_preloads_one_interstitial_and_one_rewarded_ad()
    {
        _rig.StartManager();
        var m = _rig.Manager;
        Assert.True(m.IsBannerRequested);
        Assert.True(((HouseBanner)m.BannerView!).IsLoaded);
        Assert.True(m.InterstitialAd!.CanShow);
        Assert.True(m.IsRewardedAdReady());
        Assert.True(_rig.Logged(LogLevel.Info, "✅ Banner carregado."));
        // Exactly one attempt: start-up must not ask twice for the same ad.
        Assert.Equal(1, _rig.Count("🔄 Tentando carregar um novo Interstitial..."));
        Assert.True(_rig.Logged(LogLevel.Info, "✅ Interstitial carregado com sucesso!"));
        Assert.Same(m, AdManager.Instance);
        Assert.True(m.Owner.KeptAlive);
    }

    [Fact]
    public void A_callback_from_the_network_thread_acts_only_when_the_main_thread_takes_it_over()
    {
        // Leaves the loads under way, so the test can take the delivery apart: time passes, the
        // network calls back, and then a frame runs.
        _rig.StartManager(deliverLoads: false);
        _rig.Time.Advance(_rig.Ads.Options.LoadLatency);
        _rig.Ads.DeliverPending();
        // Delivered on the network's thread, but nothing of the manager changed before the next frame.
        Assert.Null(_rig.Manager.InterstitialAd);
        Assert.False(_rig.Logged(LogLevel.Info, "✅ Banner carregado."));
        // The callback's work is waiting in the main thread's queue; the step below drains it, and
        // that is when the ad appears in the manager.
        Assert.False(_rig.Host.MainThread.IsEmpty);
        _rig.World.Driver.Step();
        Assert.NotNull(_rig.Manager.InterstitialAd);
    }

    [Fact]
    public void Showing_an_interstitial_before_one_loaded_logs_and_starts_another_load_each_time()
    {
        _rig.StartManager(deliverLoads: false);
        _rig.Manager.ShowInterstitial();
        _rig.Manager.ShowInterstitial();
        Assert.Equal(2, _rig.Count("🚨 Interstitial NÃO está pronto. Carregando um novo..."));
        // One load from the start plus one for each of the two refused shows.
        Assert.Equal(3, _rig.Count("🔄 Tentando carregar um novo Interstitial..."));
        _rig.Deliver(_rig.Ads.Options.LoadLatency);
        Assert.Equal(3, _rig.Count("✅ Interstitial carregado com sucesso!"));
        // An ad that arrives late is kept for the next request and does not pop up by itself.
        Assert.Null(_rig.Ads.Showing);
    }

    [Fact]
    public void A_shown_interstitial_closed_by_the_player_loads_the_next_one()
    {
        _rig.StartManager();
        var first = _rig.Manager.InterstitialAd;
        _rig.Manager.ShowInterstitial();
        Assert.True(_rig.Logged(LogLevel.Info, "🔹 Exibindo interstitial..."));
        _rig.Deliver();
        var shown = Assert.IsType<HouseFullScreenAd>(_rig.Ads.Showing);
        // The network refuses to close an interstitial before this delay has passed, so the clock
        // has to move before Close can return true.
        _rig.Time.Advance(_rig.Ads.Options.InterstitialCloseDelay);
        Assert.True(shown.Close());
        _rig.Deliver();
        Assert.True(_rig.Logged(LogLevel.Info, "🔄 Interstitial fechado. Carregando um novo..."));
        _rig.Deliver(_rig.Ads.Options.LoadLatency);
        // A shown ad is used up, so the manager must hold a different object and not the old one
        // again.
        Assert.NotSame(first, _rig.Manager.InterstitialAd);
        Assert.True(_rig.Manager.InterstitialAd!.CanShow);
    }

    [Fact]
    public void The_networks_frequency_cap_holds_interstitials_to_one_every_three_minutes_after_the_first_two()
    {
        // Every exit from the drive showed an interstitial (5 of 5): the cap is the network's, the game unchanged.
        var rig = new AdRig(adCap: true);
        // This rig is built outside the Rig helper, so the class's Dispose does not know it and
        // the finally block has to end it.
        try
        {
            rig.StartManager();
            var shown = new List<double>();
            double minute = 0.0;
            // A try to show every 30 s of play for 10 minutes; each shown ad is closed once it may be.
            for (int i = 1; i <= 20; i++)
            {
                rig.Deliver(TimeSpan.FromSeconds(30));
                // Minutes of play are measured from the manual clock's fixed start, because the
                // rounds last longer than 30 s once closing and loading are added.
                minute = rig.Time.GetUtcNow().Subtract(ManualTime.At(2025, 3, 10).GetUtcNow()).TotalMinutes;
                // Read before the show call, which may itself start a new load and so change what
                // the manager holds.
                bool ready = rig.Manager.InterstitialAd?.CanShow == true;
                rig.Manager.ShowInterstitial();
                rig.Deliver();
                if (rig.Ads.Showing is { } ad)
                {
                    Assert.True(ready, "an ad the game was told is not ready still showed");
                    shown.Add(Math.Round(minute, 1));
                    // The shown ad is closed in the same round; left open, it would still be there
                    // at the next try.
                    rig.Deliver(rig.Ads.Options.InterstitialCloseDelay);
                    Assert.True(ad.Close());
                    rig.Deliver();
                }
                // Gives the load started by a close or a refusal time to finish, so that a refusal
                // in the next round comes from the cap and not from a missing ad.
                rig.Deliver(rig.Ads.Options.LoadLatency);
            }
            Assert.True(minute > 10.0);
            // Loads and closes take a few seconds each round, so the tries fall a little after each half minute.
            Assert.Equal(3, shown.Count);
            // The ads fall at about 2, 5 and 8 minutes; a fourth could not come before 11, after
            // the last try. The upper bounds leave room for the 30 s grid and the seconds spent on
            // loading and closing.
            Assert.InRange(shown[0], 2.0, 2.7);
            Assert.InRange(shown[1] - shown[0], 3.0, 3.7);
            Assert.InRange(shown[2] - shown[1], 3.0, 3.7);
            // A refused show reaches the game as not ready: the design's error line, then a new load.
            Assert.True(rig.Count("🚨 Interstitial NÃO está pronto. Carregando um novo...") >= 15);
            // The cap has to be visible through CanShow beforehand; if the show were attempted and
            // then rejected, this failure line would appear.
            Assert.Equal(0, rig.Host.Log.Lines.Count(l => l.Text.StartsWith("🚨 Falha ao exibir interstitial", StringComparison.Ordinal)));
            Assert.True(rig.Manager.IsRewardedAdReady(), "the cap is for interstitials only");
        }
        finally
        {
            rig.Dispose();
        }
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_is_logged_and_replaced()
    {
        // The fault hits the show and not the load, so the ad does become ready and the failure
        // comes after the manager has tried to present it.
        var rig = Rig(new HouseAdOptions { Faults = new[] { new AdFault(AdCall.ShowInterstitial, AdErrorKind.InternalError) } });
        rig.StartManager();
        rig.Manager.ShowInterstitial();
        rig.Deliver();
        Assert.True(rig.Logged(LogLevel.Error, "🚨 Falha ao exibir interstitial: Erro interno da rede de anúncios"));
        // One load at the start and one to replace the ad that failed.
        Assert.Equal(2, rig.Count("🔄 Tentando carregar um novo Interstitial..."));
    }

    public static TheoryData<AdCall, string> LoadFailures => new()
    {
        { AdCall.LoadBanner, "🚨 Falha ao carregar banner: Nenhum anúncio disponível no momento" },
        { AdCall.LoadInterstitial, "🚨 Falha ao carregar interstitial: Nenhum anúncio disponível no momento" },
        { AdCall.LoadRewarded, "🚨 Falha ao carregar anúncio recompensado: Nenhum anúncio disponível no momento" },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void A_failed_load_is_logged_as_an_error_with_the_network_text_and_not_retried(AdCall call, string line)
    {
        var rig = Rig(new HouseAdOptions { Faults = new[] { new AdFault(call, AdErrorKind.NoFill) } });
        rig.StartManager();
        // Compared by its beginning, so further text after the network's message does not matter.
        Assert.Contains(rig.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith(line, StringComparison.Ordinal));
        // Taken before the clock moves: zero pending callbacks means that no new load was begun
        // after the failure. The minute that follows would bring out a delayed retry as a second
        // log line.
        int pending = rig.Ads.PendingCallbacks;
        rig.Deliver(TimeSpan.FromMinutes(1));
        Assert.Equal(0, pending);
        Assert.Equal(1, rig.Host.Log.Lines.Count(l => l.Text.StartsWith(line, StringComparison.Ordinal)));
    }

    [Fact]
    public void Offline_at_start_the_loads_fail_with_a_network_error_and_the_next_show_loads_again()
    {
        // Has to come before the start, because the manager's first loads go out then.
        _rig.World.Network.IsReachable = false;
        _rig.StartManager();
        Assert.True(_rig.Logged(LogLevel.Error, "🚨 Falha ao carregar anúncio recompensado: Erro de rede"));
        Assert.False(_rig.Manager.IsRewardedAdReady());
        _rig.World.Network.IsReachable = true;
        // The returning network triggers no load by itself here; it is this refused show that asks
        // for the ad again.
        _rig.Manager.ShowRewarded();
        Assert.True(_rig.Logged(LogLevel.Error, "🚨 Anúncio recompensado NÃO está pronto. Tentando recarregar..."));
        _rig.Deliver(_rig.Ads.Options.LoadLatency);
        Assert.True(_rig.Manager.IsRewardedAdReady());
    }

    [Theory]
    [InlineData("MenuOficial", true)]
    [InlineData("JogoOficial", true)]
    [InlineData("menuoficial", false)]
    [InlineData("Garagem", false)]
    public void Each_scene_load_shows_the_banner_only_in_the_menu_and_the_driving_scene(string scene, bool visible)
    {
        _rig.StartManager();
        var banner = (HouseBanner)_rig.Manager.BannerView!;
        Assert.False(banner.IsVisible); // the scene current at subscription gets no call, and banners start hidden
        // Goes first to a scene with the opposite result, so that the second load has to change
        // the banner. For "menuoficial" the menu shows it and the lower-case name must hide it
        // again, which proves that scene names are compared by case.
        _rig.Host.Scenes.Load(visible ? "Garagem" : AdManager.MenuScene);
        _rig.World.Driver.Step();
        _rig.Host.Scenes.Load(scene);
        _rig.World.Driver.Step();
        Assert.Equal(visible, banner.IsVisible);
        Assert.Equal(visible, _rig.Ads.VisibleBanner == banner);
    }

    [Fact]
    public void A_scene_load_before_the_banner_exists_changes_nothing()
    {
        // The manager is added directly, without the rig's start, so there is no banner yet when
        // the scene changes.
        var m = _rig.World.Add<AdManager>("AdManager");
        _rig.World.Driver.Step();
        _rig.Host.Scenes.Load(AdManager.MenuScene);
        _rig.World.Driver.Step();
        Assert.Null(m.BannerView);
        // The scene handler has to accept a missing banner; an exception there would surface as an
        // error in the log.
        Assert.DoesNotContain(_rig.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_its_ads_and_banner()
    {
        _rig.StartManager();
        var first = _rig.Manager;
        var banner = first.BannerView;
        var second = _rig.World.Add<AdManager>("AdManager 2");
        // The duplicate takes itself out during this frame, so its state is read afterwards.
        _rig.World.Driver.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, AdManager.Instance);
        Assert.Same(banner, first.BannerView);
        Assert.True(first.IsRewardedAdReady());
        _rig.Deliver(TimeSpan.FromSeconds(5));
        // Five seconds would be enough for a load begun by the second manager to show up in the
        // count.
        Assert.Equal(1, _rig.Count("🔄 Tentando carregar um novo Interstitial..."));
    }

    [Fact]
    public void The_accessor_makes_a_manager_when_none_exists()
    {
        // No manager was added to the world, so reading the property creates one, and the second
        // read must return that same object.
        var m = AdManager.Instance;
        Assert.Equal("AdManager", m.Owner.Name);
        Assert.Same(m, AdManager.Instance);
        Assert.True(m.Owner.KeptAlive);
    }

    [Fact]
    public void The_guarded_banner_request_runs_once_while_two_plain_requests_make_two_banners()
    {
        _rig.StartManager();
        var initial = _rig.Manager.BannerView;
        // The guard sees that a banner has been requested and leaves it in place, while
        // RequestBanner below makes a new one regardless.
        _rig.Manager.RequestBannerOnce();
        Assert.Same(initial, _rig.Manager.BannerView);

        _rig.Manager.RequestBanner();
        var second = (HouseBanner)_rig.Manager.BannerView!;
        Assert.NotSame(initial, second);
        _rig.Deliver(_rig.Ads.Options.LoadLatency);
        // Showing acts on the manager's current banner, so the replaced one must stay hidden or
        // two would be on screen.
        _rig.Manager.ShowBanner();
        Assert.True(second.IsVisible);
        Assert.False(((HouseBanner)initial!).IsVisible);
    }

    [Fact]
    public void An_earned_reward_is_logged_in_the_current_culture_with_its_type()
    {
        // A fractional amount is needed to reveal the culture: 1.5 is written "1,5" with the
        // Brazilian decimal comma, where a whole number would look the same in both.
        var rig = Rig(new HouseAdOptions { RewardAmount = 1.5, RewardType = "carro" });
        rig.StartManager();
        rig.Manager.ShowRewarded();
        Assert.True(rig.Logged(LogLevel.Info, "🔹 Exibindo anúncio recompensado..."));
        rig.Deliver();
        rig.WatchRewardedToTheEnd();
        // Pins the culture the next line depends on, so a wrong test setup fails here and not as a
        // puzzling log mismatch.
        Assert.Equal(CultureInfo.GetCultureInfo("pt-BR"), CultureInfo.CurrentCulture);
        Assert.Equal(1, rig.Count("✅ Usuário recompensado com: 1,5 carro"));
        Assert.Equal(1, rig.Count("🔄 Anúncio recompensado fechado. Recarregando..."));
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_end_grants_nothing_and_the_next_one_loads_at_once()
    {
        _rig.StartManager();
        var first = _rig.Manager.RewardedAd;
        _rig.Manager.ShowRewarded();
        _rig.Deliver();
        // Two seconds in, the ad may be closed but has not reached its end, so the reward is not
        // yet due.
        _rig.Time.Advance(TimeSpan.FromSeconds(2));
        Assert.True(((HouseFullScreenAd)_rig.Ads.Showing!).Close());
        // Lets the full length of the ad pass after the close, which would expose a reward timer
        // that had gone on running.
        _rig.Deliver(_rig.Ads.Options.RewardedDuration);
        Assert.False(_rig.Logged(LogLevel.Info, "✅ Usuário recompensado com:"));
        Assert.True(_rig.Logged(LogLevel.Info, "🔄 Anúncio recompensado fechado. Recarregando..."));
        _rig.Deliver(_rig.Ads.Options.LoadLatency);
        Assert.NotSame(first, _rig.Manager.RewardedAd);
        Assert.True(_rig.Manager.IsRewardedAdReady());
    }

    [Fact]
    public void The_interstitial_button_before_any_load_logs_not_ready_and_starts_a_load()
    {
        _rig.StartManager(deliverLoads: false);
        var button = _rig.World.Add<InterstitialButtonHandler>("Botao");
        button.ShowInterstitialAd();
        Assert.True(_rig.Logged(LogLevel.Error, "🚨 Interstitial NÃO está pronto. Carregando um novo..."));
        // One load from the start and one from the button, which goes through the same not-ready
        // path as the manager's own show.
        Assert.Equal(2, _rig.Count("🔄 Tentando carregar um novo Interstitial..."));
        _rig.Deliver(_rig.Ads.Options.LoadLatency);
        // Pressing the button early is not remembered: the ad loads but waits for another press.
        Assert.Null(_rig.Ads.Showing);
    }

    [Fact]
    public void The_build_sets_three_well_formed_distinct_ad_units()
    {
        string[] units = { AdUnitSettings.Banner, AdUnitSettings.Interstitial, AdUnitSettings.Rewarded };
        // The value is passed as the message too, so a failure names the badly formed unit.
        Assert.All(units, u => Assert.True(AdUnitId.IsWellFormed(u), u));
        // Two kinds of ad sharing one unit would pass the format check, so distinctness is tested
        // apart.
        Assert.Equal(3, units.Distinct().Count());
    }
}
