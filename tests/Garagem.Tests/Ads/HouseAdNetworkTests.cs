/*
 * Exercises HouseAdNetwork directly with a manual clock and a switchable network state. Client
 * builds a network with on-demand delivery, so an answer waits until the clock has passed its due
 * time and DeliverPending runs. The callbacks then run on the client's own thread, and the tests
 * read the results once DeliverPending returns. LoadInterstitial records the outcome of a load,
 * failed or not, while LoadedAd insists on success and returns the ad for tests about showing,
 * closing and rewards.
 */
using System.Collections.Concurrent;
using Garagem.Platform.Ads;
using Garagem.Platform.Services;

namespace Garagem.Tests.Ads;

/// <summary>The house ad network on its own, without a game: threads, latency, failures, show-once, countdowns.</summary>
public sealed class HouseAdNetworkTests : IDisposable
{
    /// <summary>
    /// A well-formed unit is a name, one slash and a number; the malformed units further down break
    /// this form one way at a time.
    /// </summary>
    private const string GoodUnit = "garagem-casa-0001/2001";

    /// <summary>
    /// Shared by the clients of a test: advancing it moves their loads, countdowns and caps
    /// together.
    /// </summary>
    private readonly ManualTime _time = ManualTime.At(2025, 3, 10);
    private readonly FixedReachability _network = new();
    /// <summary>
    /// Client registers what it creates here, so Dispose can end the networks even when an
    /// assertion fails midway.
    /// </summary>
    private readonly List<HouseAdNetwork> _clients = new();

    public void Dispose()
    {
        foreach (var c in _clients)
            c.Dispose();
    }

    // The interstitial frequency cap is off unless a test is about it.
    private HouseAdNetwork Client(HouseAdOptions? options = null, bool cap = false)
    {
        var o = options ?? new HouseAdOptions();
        if (!cap)
            o = o.WithoutInterstitialCap();
        // Options are copied setting by setting to force on-demand delivery. A setting not named
        // here is not carried over from the caller and keeps its default, so a test that needs
        // another one must add it to this list.
        var client = new HouseAdNetwork(new HouseAdOptions
        {
            LoadLatency = o.LoadLatency,
            InitLatency = o.InitLatency,
            FillRate = o.FillRate,
            Seed = o.Seed,
            Faults = o.Faults,
            InterstitialMinInterval = o.InterstitialMinInterval,
            InterstitialStartDelay = o.InterstitialStartDelay,
            OnDemandDelivery = true,
        }, _time, _network);
        _clients.Add(client);
        return client;
    }

    /// <summary>What a load handed back, and on which thread.</summary>
    private sealed class LoadResult
    {
        /// <summary>
        /// Written by the callback on the client's thread and read by the test after
        /// DeliverPending. Calls reveals a load that answers twice or not at all, which Ad and
        /// Error alone would not show.
        /// </summary>
        public IFullScreenAd? Ad;
        public AdError? Error;
        public int Thread;
        public int Calls;
    }

    /// <summary>
    /// Returns at once with an empty result; the fields fill in only after the clock has passed the
    /// latency and the client has delivered.
    /// </summary>
    private static LoadResult LoadInterstitial(HouseAdNetwork client, string unit = GoodUnit)
    {
        var r = new LoadResult();
        client.LoadInterstitial(unit, (ad, error) =>
        {
            r.Ad = ad;
            r.Error = error;
            r.Thread = Environment.CurrentManagedThreadId;
            r.Calls++;
        });
        return r;
    }

    /// <summary>
    /// Moves the shared clock by one load latency, which also counts toward running countdowns and
    /// caps, and delivers whatever else is due. A failed load leaves null and stops the test at the
    /// type check.
    /// </summary>
    private HouseFullScreenAd LoadedAd(HouseAdNetwork client, bool rewarded)
    {
        IFullScreenAd? loaded = null;
        if (rewarded)
            client.LoadRewarded(GoodUnit, (ad, _) => loaded = ad);
        else
            client.LoadInterstitial(GoodUnit, (ad, _) => loaded = ad);
        _time.Advance(client.Options.LoadLatency);
        client.DeliverPending();
        return Assert.IsType<HouseFullScreenAd>(loaded);
    }

    [Fact]
    public void A_load_answers_once_from_the_client_thread_and_only_after_its_latency()
    {
        var client = Client(new HouseAdOptions { LoadLatency = TimeSpan.FromSeconds(2) });
        var r = LoadInterstitial(client);

        // 1.9 s is just short of the 2 s latency, and the next 0.1 s reaches it exactly.
        _time.Advance(TimeSpan.FromSeconds(1.9));
        client.DeliverPending();
        Assert.Equal(0, r.Calls);

        _time.Advance(TimeSpan.FromSeconds(0.1));
        client.DeliverPending();
        // The second delivery has nothing left to hand over; a repeated answer would raise Calls
        // to 2.
        client.DeliverPending();
        Assert.Equal(1, r.Calls);
        Assert.Null(r.Error);
        Assert.True(r.Ad!.CanShow);
        Assert.Equal(client.ThreadId, r.Thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, r.Thread);
    }

    [Fact]
    public void Initialisation_reports_ready_once_from_the_client_thread()
    {
        var client = Client();
        var threads = new ConcurrentBag<int>();
        client.Initialize(() => threads.Add(Environment.CurrentManagedThreadId));
        _time.Advance(client.Options.InitLatency);
        client.DeliverPending();
        // A repeated delivery must not report ready again, or the bag would hold two entries and
        // Assert.Single would fail.
        client.DeliverPending();
        Assert.Equal(client.ThreadId, Assert.Single(threads));
        Assert.True(client.IsInitialized);
    }

    /// <summary>
    /// The units fail for different reasons, such as a missing number, a missing name, a letter
    /// among the digits, a second slash or a space in the name.
    /// </summary>
    public static TheoryData<string> MalformedUnits => new() { "", "garagem", "garagem/", "/2001", "garagem/20a1", "garagem/1/2", "gar agem/1" };

    [Theory]
    [MemberData(nameof(MalformedUnits))]
    public void A_malformed_ad_unit_fails_the_load_as_an_invalid_request(string unit)
    {
        var client = Client();
        // The refusal comes through the load callback like other failures, not as an exception
        // from the call.
        var r = LoadInterstitial(client, unit);
        _time.Advance(client.Options.LoadLatency);
        client.DeliverPending();
        Assert.Null(r.Ad);
        Assert.Equal((int)AdErrorKind.InvalidRequest, r.Error!.Code);
        Assert.StartsWith("Solicitação inválida", r.Error.Message);
    }

    [Fact]
    public void Offline_loads_fail_with_a_network_error_and_succeed_again_once_online()
    {
        var client = Client();
        _network.IsReachable = false;
        var offline = LoadInterstitial(client);
        // Both loads are delivered after the network is back, yet the first still fails: what
        // counts is the network state when the load was requested.
        _network.IsReachable = true;
        var online = LoadInterstitial(client);
        _time.Advance(client.Options.LoadLatency);
        client.DeliverPending();
        Assert.Equal((int)AdErrorKind.NetworkError, offline.Error!.Code);
        Assert.Contains("rede", offline.Error.Message);
        Assert.Null(online.Error);
    }

    [Fact]
    public void No_fill_and_injected_faults_fail_with_their_codes()
    {
        var empty = Client(new HouseAdOptions { FillRate = 0 });
        var noFill = LoadInterstitial(empty);

        // Occurrence counts from 1, so the fault hits the second interstitial load only and the
        // loads around it succeed.
        var faulty = Client(new HouseAdOptions { Faults = new[] { new AdFault(AdCall.LoadInterstitial, AdErrorKind.InternalError, Occurrence: 2) } });
        var first = LoadInterstitial(faulty);
        var second = LoadInterstitial(faulty);
        var third = LoadInterstitial(faulty);

        // One second covers the default load latency, and both clients run on the same clock.
        _time.Advance(TimeSpan.FromSeconds(1));
        empty.DeliverPending();
        faulty.DeliverPending();
        Assert.Equal((int)AdErrorKind.NoFill, noFill.Error!.Code);
        Assert.Null(first.Error);
        Assert.Equal((int)AdErrorKind.InternalError, second.Error!.Code);
        Assert.Null(third.Error);
    }

    [Fact]
    public void The_same_seed_gives_the_same_fills()
    {
        // Makes a new client per run and writes one character per load, 1 for a fill and 0 for
        // none. The second run starts at a later clock time, so equal strings also show that the
        // time does not affect the draw.
        string Run(int seed)
        {
            var client = Client(new HouseAdOptions { FillRate = 0.5, Seed = seed });
            var results = Enumerable.Range(0, 24).Select(_ => LoadInterstitial(client)).ToList();
            _time.Advance(TimeSpan.FromSeconds(1));
            client.DeliverPending();
            return string.Concat(results.Select(r => r.Error is null ? '1' : '0'));
        }

        string a = Run(7);
        Assert.Equal(a, Run(7));
        // Without both outcomes in the string, a client that ignored the seed and always filled,
        // or never did, would pass as well.
        Assert.Contains('0', a);
        Assert.Contains('1', a);
    }

    [Fact]
    public void A_full_screen_ad_shows_once()
    {
        var client = Client();
        var ad = LoadedAd(client, rewarded: false);
        var events = new ConcurrentQueue<string>();
        ad.Shown += () => events.Enqueue("shown");
        ad.FailedToShow += e => events.Enqueue("failed: " + e.Message);

        ad.Show();
        // The ad is used up as soon as Show is called, before its event is delivered.
        Assert.False(ad.CanShow);
        ad.Show();
        client.DeliverPending();

        Assert.Equal(new[] { "shown", "failed: " + AdErrors.AlreadyShown.Message }, events);
        // The refused second show must not take the running ad off the screen.
        Assert.Same(ad, client.Showing);
    }

    /// <summary>
    /// Columns are start delay, minimum interval and whether the first ad may show 120 s after
    /// initialisation. A delay of 120 has just run out and 180 has 60 s to go; the interval of 180
    /// does not hold back the first show.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(120, 0, true)]
    [InlineData(0, 180, true)]
    [InlineData(180, 0, false)]
    public void The_interstitial_cap_is_a_setting_and_a_show_forced_past_it_fails(int startDelaySeconds, int intervalSeconds, bool showsAtOnce)
    {
        var client = Client(new HouseAdOptions
        {
            InterstitialStartDelay = TimeSpan.FromSeconds(startDelaySeconds),
            InterstitialMinInterval = TimeSpan.FromSeconds(intervalSeconds),
        }, cap: true);
        client.Initialize(() => { });
        // LoadedAd adds the load latency again, so the first ad arrives at exactly 120 s, right on
        // the limit of the second row.
        _time.Advance(TimeSpan.FromSeconds(120) - client.Options.LoadLatency);
        var first = LoadedAd(client, rewarded: false);
        Assert.Equal(showsAtOnce, first.CanShow);
        AdError? failure = null;
        first.FailedToShow += e => failure = e;
        first.Show();
        client.DeliverPending();
        if (!showsAtOnce)
        {
            Assert.Same(AdErrors.FrequencyCapped, failure);
            Assert.Null(client.Showing);
            return;
        }
        Assert.Same(first, client.Showing);
        _time.Advance(client.Options.InterstitialCloseDelay);
        Assert.True(first.Close());
        client.DeliverPending();

        var second = LoadedAd(client, rewarded: false);
        // Only the close delay and one load have passed since the first show: enough for an
        // interval of 0, too little for 180 s.
        Assert.Equal(intervalSeconds == 0, second.CanShow);
        Assert.True(LoadedAd(client, rewarded: true).CanShow, "rewarded ads are never capped");
        // A full interval on top is enough, and the same loaded ad becomes showable without a new
        // load.
        _time.Advance(TimeSpan.FromSeconds(intervalSeconds));
        Assert.True(second.CanShow);
    }

    [Fact]
    public void A_second_ad_cannot_show_over_the_one_on_screen()
    {
        var client = Client();
        var first = LoadedAd(client, rewarded: false);
        // The second ad is a rewarded one, so the refusal holds across the two kinds of ad.
        var second = LoadedAd(client, rewarded: true);
        AdError? failure = null;
        second.FailedToShow += e => failure = e;
        first.Show();
        second.Show();
        client.DeliverPending();
        Assert.Same(first, client.Showing);
        Assert.Same(AdErrors.AnotherShowing, failure);
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_countdown_and_then_reports_closed_from_its_thread()
    {
        var client = Client();
        var ad = LoadedAd(client, rewarded: false);
        int closedOn = 0;
        ad.Closed += () => closedOn = Environment.CurrentManagedThreadId;
        ad.Show();
        client.DeliverPending();

        // Half a second left after 4.5 s means a countdown of 5 s. An early Close returns false
        // and leaves the ad open.
        _time.Advance(TimeSpan.FromSeconds(4.5));
        Assert.Equal(0.5, ad.SecondsLeft, 3);
        Assert.False(ad.CanClose);
        Assert.False(ad.Close());

        _time.Advance(TimeSpan.FromSeconds(0.5));
        Assert.True(ad.Close());
        // A closed ad refuses a second Close, so callers can rely on true being returned once.
        Assert.False(ad.Close());
        client.DeliverPending();
        Assert.Equal(client.ThreadId, closedOn);
        Assert.Null(client.Showing);
    }

    [Fact]
    public void A_rewarded_ad_grants_its_reward_once_when_the_countdown_ends()
    {
        var client = Client();
        var ad = LoadedAd(client, rewarded: true);
        var rewards = new ConcurrentQueue<(AdReward Reward, int Thread)>();
        int closed = 0;
        ad.Closed += () => closed++;
        ad.Show(r => rewards.Enqueue((r, Environment.CurrentManagedThreadId)));
        client.DeliverPending();

        // Stops 0.1 s short of the end, so a reward paid too soon would show up here.
        _time.Advance(client.Options.RewardedDuration - TimeSpan.FromSeconds(0.1));
        client.DeliverPending();
        Assert.Empty(rewards);

        _time.Advance(TimeSpan.FromSeconds(0.1));
        client.DeliverPending();
        var (reward, thread) = Assert.Single(rewards);
        Assert.Equal(new AdReward("carro", 1.0), reward);
        Assert.Equal(client.ThreadId, thread);
        // The reward is paid while the ad is still on screen; closing is a separate step and must
        // not pay again.
        Assert.Equal(0, closed);

        Assert.True(ad.Close());
        client.DeliverPending();
        Assert.Single(rewards);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_forfeits_the_reward_even_when_its_time_comes()
    {
        var client = Client();
        var ad = LoadedAd(client, rewarded: true);
        int rewards = 0;
        ad.Show(_ => rewards++);
        client.DeliverPending();
        _time.Advance(TimeSpan.FromSeconds(3));
        // Unlike an interstitial, a rewarded ad can be closed before its countdown ends, at the
        // price of the reward.
        Assert.True(ad.Close());
        _time.Advance(client.Options.RewardedDuration);
        // The original end of the countdown has passed by now, so a reward left scheduled at
        // closing would be paid here.
        client.DeliverPending();
        Assert.Equal(0, rewards);
        Assert.False(ad.RewardEarned);
    }

    // Regression: closing at the very end, before the countdown's own delivery ran, once gave no reward.
    [Fact]
    public void Closing_right_as_the_countdown_ends_still_grants_the_reward_before_closed()
    {
        var client = Client();
        var ad = LoadedAd(client, rewarded: true);
        var order = new ConcurrentQueue<string>();
        ad.Closed += () => order.Enqueue("closed");
        ad.Show(_ => order.Enqueue("reward"));
        client.DeliverPending();
        _time.Advance(client.Options.RewardedDuration);
        // There is deliberately no delivery between the end of the countdown and this Close. Both
        // events are still waiting, and the reward has to come out first, or a listener that
        // finishes on closed would miss it.
        Assert.True(ad.Close());
        client.DeliverPending();
        Assert.Equal(new[] { "reward", "closed" }, order);
    }

    [Fact]
    public void An_injected_show_fault_fails_the_show_and_leaves_nothing_on_screen()
    {
        var client = Client(new HouseAdOptions { Faults = new[] { new AdFault(AdCall.ShowRewarded, AdErrorKind.InternalError) } });
        var ad = LoadedAd(client, rewarded: true);
        AdError? failure = null;
        ad.FailedToShow += e => failure = e;
        ad.Show(_ => { });
        client.DeliverPending();
        Assert.Equal((int)AdErrorKind.InternalError, failure!.Code);
        Assert.Null(client.Showing);
        // A failed show uses the ad up too, so another attempt needs a new load.
        Assert.False(ad.CanShow);
    }

    [Fact]
    public void A_banner_stays_hidden_until_shown_and_a_banner_shown_while_loading_appears_once_loaded()
    {
        var client = Client();
        var first = (HouseBanner)client.CreateBanner("garagem-casa-0001/1001");
        first.Load();
        _time.Advance(client.Options.LoadLatency);
        client.DeliverPending();
        Assert.True(first.IsLoaded);
        Assert.Null(client.VisibleBanner);

        var second = (HouseBanner)client.CreateBanner("garagem-casa-0001/1001");
        second.Load();
        // Showing a banner that is still loading only records the wish, so the loaded first banner
        // is the visible one for now.
        second.Show();
        first.Show();
        Assert.Same(first, client.VisibleBanner);
        _time.Advance(client.Options.LoadLatency);
        client.DeliverPending();
        // The second banner wins once loaded although its Show came earlier, so the latest Show
        // call does not decide. The first was never hidden and returns when the second is.
        Assert.Same(second, client.VisibleBanner);
        second.Hide();
        Assert.Same(first, client.VisibleBanner);
    }
}
