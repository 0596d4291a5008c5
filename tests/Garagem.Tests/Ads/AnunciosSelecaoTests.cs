/*
 * Drives the unlock screen through AdRig, from the panel and the rewarded ad to the flags in
 * AnunciosSelecao.IDS, the stored keys and the covers and buttons on screen. Cars count from 1 and
 * slots from 0, so car 5 is slot 4. The screen reads the stored flags and the clearing time as it
 * starts, so tests that need stored values write them before AddScreen. Tests that play an ad call
 * StartManager first, then Deliver to bring the ad on screen before watching it to its end. Time
 * moves only when a test advances the rig's clock.
 */
using System.Globalization;
using Garagem.Ads;
using Garagem.Platform;

namespace Garagem.Tests.Ads;

/// <summary>Rewarded unlocks: flags, keys, the 7200-minute clearing, the panel and the reward path.</summary>
public sealed class AnunciosSelecaoTests : IDisposable
{
    /// <summary>
    /// The stored clearing time is text in this culture, day first; the tests use it both to build
    /// stored values and to check written ones.
    /// </summary>
    private static readonly CultureInfo PtBr = CultureInfo.GetCultureInfo("pt-BR");

    /// <summary>
    /// xUnit creates a new instance of the class per test, so each test starts with a rig of its
    /// own.
    /// </summary>
    private readonly AdRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Takes the zero-based slot, not the car number. The invariant culture keeps the digits of the
    /// key the same under any player culture.
    /// </summary>
    private string Key(int slot) => AnunciosSelecao.UnlockKeyPrefix + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Cover and button are opposites for the stored values 0 and 1 only; any other value hides
    /// both, so this helper does not fit it.
    /// </summary>
    private void AssertSlot(int slot, bool unlocked)
    {
        Assert.Equal(!unlocked, _rig.Blocks[slot].ActiveSelf);
        Assert.Equal(unlocked, _rig.Buttons[slot].Owner.ActiveSelf);
    }

    /// <summary>Unlocks a car through the panel and a rewarded ad watched to its end.</summary>
    private void UnlockThroughAd(int car)
    {
        // Needs StartManager and AddScreen to have run and a rewarded ad to be loaded. Confirming
        // closes the panel at once, before the ad is on screen.
        _rig.Screen!.ShowAvisoPanel(car);
        Assert.True(_rig.Panel.ActiveSelf);
        _rig.Screen.ShowRewardedAdAndUnlockCar();
        Assert.False(_rig.Panel.ActiveSelf);
        // Hands over the pending show without moving the clock; WatchRewardedToTheEnd asserts that
        // an ad is showing and would fail without this.
        _rig.Deliver();
        _rig.WatchRewardedToTheEnd();
    }

    [Fact]
    public void A_first_start_stores_the_clearing_time_and_shows_every_slot_locked()
    {
        _rig.StartManager();
        _rig.AddScreen();
        Assert.Equal(_rig.Time.LocalNow.ToString(PtBr), _rig.World.Prefs.GetString(AnunciosSelecao.LastResetKey));
        // The comparison above would follow any change in the culture's own format; the pattern
        // pins the stored shape itself.
        Assert.Matches(@"^\d\d/\d\d/\d{4} \d\d:\d\d:\d\d$", _rig.World.Prefs.GetString(AnunciosSelecao.LastResetKey));
        for (int i = 0; i < AnunciosSelecao.SlotCount; i++)
            AssertSlot(i, unlocked: false);
    }

    [Fact]
    public void A_reward_after_the_panel_of_car_five_unlocks_slot_four_saves_every_key_and_survives_a_restart()
    {
        _rig.StartManager();
        _rig.AddScreen();
        UnlockThroughAd(5);
        Assert.Equal(1, AnunciosSelecao.IDS[4]);
        AssertSlot(4, unlocked: true);
        AssertSlot(3, unlocked: false);
        // One unlock writes the keys of the locked slots too, not just the key of slot 4.
        for (int i = 0; i < AnunciosSelecao.SlotCount; i++)
            Assert.True(_rig.World.Prefs.HasKey(Key(i)), Key(i));

        // Ends the run but keeps the preferences, so the unlock must be found in the stored key
        // while the static flags are back at zero.
        _rig.World.Restart();
        Assert.Equal(1, _rig.World.Prefs.GetInt(Key(4)));
        Assert.Equal(0, AnunciosSelecao.IDS[4]); // a new run starts from zeros until a screen loads them
    }

    [Fact]
    public void Two_panels_before_one_reward_unlock_the_later_car_only()
    {
        _rig.StartManager();
        _rig.AddScreen();
        _rig.Screen!.ShowAvisoPanel(3);
        // The second panel replaces the first choice instead of queueing behind it: car 7, slot 6,
        // gets the reward and car 3, slot 2, gets nothing.
        _rig.Screen.ShowAvisoPanel(7);
        _rig.Screen.ShowRewardedAdAndUnlockCar();
        _rig.Deliver();
        _rig.WatchRewardedToTheEnd();
        Assert.Equal(1, AnunciosSelecao.IDS[6]);
        Assert.Equal(0, AnunciosSelecao.IDS[2]);
    }

    [Fact]
    public void Confirming_before_a_rewarded_ad_loaded_logs_requests_one_closes_the_panel_and_unlocks_nothing()
    {
        _rig.StartManager(deliverLoads: false);
        _rig.AddScreen();
        _rig.Screen!.ShowAvisoPanel(2);
        // The loads requested at start are still undelivered here, so the new request is checked
        // as one more than this count, not as an absolute number.
        int pending = _rig.Ads.PendingCallbacks;
        _rig.Screen.ShowRewardedAdAndUnlockCar();
        Assert.True(_rig.Logged(LogLevel.Error, "🚨 Anúncio recompensado não está pronto."));
        Assert.Equal(pending + 1, _rig.Ads.PendingCallbacks);
        Assert.False(_rig.Panel.ActiveSelf);
        // Gives the late loads time to arrive: an ad that loads after the refused confirmation
        // must not show by itself.
        _rig.Deliver(TimeSpan.FromMinutes(1));
        Assert.Null(_rig.Ads.Showing);
        Assert.Equal(0, AnunciosSelecao.IDS[1]);
    }

    [Fact]
    public void A_stored_value_other_than_zero_or_one_hides_both_cover_and_button()
    {
        // The cover shows for 0 and the button for 1, so a 2 matches neither.
        _rig.World.Prefs.SetInt(Key(9), 2);
        _rig.AddScreen();
        Assert.False(_rig.Blocks[9].ActiveSelf);
        Assert.False(_rig.Buttons[9].Owner.ActiveSelf);
    }

    /// <summary>
    /// Seconds since the last clearing, and whether a start then clears. 7200 minutes are 432,000
    /// seconds: 431,999 keeps the unlocks, 432,000 already clears them, and a negative age keeps
    /// them.
    /// </summary>
    public static TheoryData<double, bool> Periods => new()
    {
        { 7200 * 60 - 1, false },   // one second short
        { 7200 * 60, true },
        { 9000 * 60, true },
        { -3600, false },           // the clock was set back
    };

    [Theory]
    [MemberData(nameof(Periods))]
    public void A_start_clears_every_unlock_once_7200_minutes_have_passed_since_the_last_clearing(double secondsSince, bool cleared)
    {
        // Taken before the clock moves, since it is also the value that must still be stored when
        // nothing is cleared.
        var last = _rig.Time.LocalNow;
        _rig.World.Prefs.SetString(AnunciosSelecao.LastResetKey, last.ToString(PtBr));
        _rig.World.Prefs.SetInt(Key(3), 1);
        _rig.World.Prefs.SetInt(Key(20), 1);
        _rig.Time.Advance(TimeSpan.FromSeconds(secondsSince));

        _rig.AddScreen();
        Assert.Equal(cleared ? 0 : 1, AnunciosSelecao.IDS[3]);
        Assert.Equal(cleared ? 0 : 1, _rig.World.Prefs.GetInt(Key(20)));
        AssertSlot(3, unlocked: !cleared);
        // Clearing starts a new period from the present; otherwise the old time stays, even when
        // the clock was set back, so starting the screen does not prolong the period.
        var expected = cleared ? _rig.Time.LocalNow : last;
        Assert.Equal(expected.ToString(PtBr), _rig.World.Prefs.GetString(AnunciosSelecao.LastResetKey));
        // The default of -1 tells a missing key from a stored zero: clearing has to write zeros,
        // not delete the keys.
        if (cleared)
            Assert.All(Enumerable.Range(0, AnunciosSelecao.SlotCount), i => Assert.Equal(0, _rig.World.Prefs.GetInt(Key(i), -1)));
    }

    [Fact]
    public void Time_passing_while_the_screen_stays_open_clears_nothing_until_the_next_start()
    {
        _rig.StartManager();
        _rig.AddScreen();
        UnlockThroughAd(1);
        // This is 100 minutes past the period, yet the frames that follow clear nothing, because
        // the check belongs to the screen's start.
        _rig.Time.Advance(TimeSpan.FromMinutes(7300));
        _rig.World.Driver.RunFrames(3);
        Assert.Equal(1, AnunciosSelecao.IDS[0]);
    }

    // Written under en-US, then read under pt-BR (a change of device language): "12/31/2024 11:00:00 PM" does not parse.
    [Fact]
    public void A_clearing_time_from_another_culture_restarts_the_period_and_keeps_the_unlocks()
    {
        var enUs = CultureInfo.GetCultureInfo("en-US");
        string foreign = new DateTime(2024, 12, 31, 23, 0, 0).ToString(enUs);
        // Confirms the precondition: if pt-BR could read this text, the test would no longer reach
        // the unreadable case.
        Assert.False(DateTime.TryParse(foreign, PtBr, DateTimeStyles.None, out _));
        _rig.World.Prefs.SetString(AnunciosSelecao.LastResetKey, foreign);
        _rig.World.Prefs.SetInt(Key(5), 1);

        _rig.AddScreen();
        Assert.Equal(1, AnunciosSelecao.IDS[5]);
        Assert.True(_rig.Logged(LogLevel.Error, "🚨 Horário da última limpeza ilegível: '" + foreign + "'"));
        Assert.Equal(_rig.Time.LocalNow.ToString(PtBr), _rig.World.Prefs.GetString(AnunciosSelecao.LastResetKey));

        // The restarted period ends like any other.
        _rig.Time.Advance(TimeSpan.FromMinutes(7200));
        // Exactly 7200 minutes after the restarted time, which is enough, as the limit itself
        // counts as passed.
        _rig.World.Restart();
        _rig.AddScreen();
        Assert.Equal(0, AnunciosSelecao.IDS[5]);
    }

    /// <summary>
    /// Cars 0, 23 and -1 would map to slots -1, 22 and -2, all outside the valid 0 to 21.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(23)]
    [InlineData(-1)]
    public void A_car_number_outside_one_to_twenty_two_unlocks_nothing(int car)
    {
        _rig.AddScreen();
        AnunciosSelecao.UnlockCar(car);
        Assert.True(_rig.Logged(LogLevel.Error, "🚨 Carro fora dos desbloqueios: " + car));
        Assert.All(AnunciosSelecao.IDS, v => Assert.Equal(0, v));
    }

    [Fact]
    public void A_reward_with_no_panel_opened_since_start_names_no_car_and_unlocks_nothing()
    {
        _rig.StartManager();
        _rig.AddScreen();
        // Goes straight to the manager, so an ad plays and pays its reward although no car was
        // ever chosen.
        _rig.Manager.ShowRewarded();
        _rig.Deliver();
        _rig.WatchRewardedToTheEnd();
        Assert.True(_rig.Logged(LogLevel.Error, "🚨 Recompensa recebida sem carro escolhido: nada foi desbloqueado."));
        Assert.All(AnunciosSelecao.IDS, v => Assert.Equal(0, v));
    }

    // The player left the unlock screen while the ad played: the reward must neither be lost nor counted twice.
    [Fact]
    public void A_reward_that_arrives_after_the_screen_is_gone_unlocks_its_car_once()
    {
        _rig.StartManager();
        _rig.AddScreen();
        _rig.Screen!.ShowAvisoPanel(8);
        _rig.Screen.ShowRewardedAdAndUnlockCar();
        _rig.Deliver();
        // Loading another scene removes the screen while the ad is still showing; the manager
        // lives on and receives the reward.
        _rig.Host.Scenes.Load("Vazia");
        _rig.World.Driver.Step();
        Assert.Null(AnunciosSelecao.Instance);

        _rig.WatchRewardedToTheEnd();
        // With no screen to update, the unlock still has to reach both the static flags and the
        // stored key, where the next screen finds it.
        Assert.Equal(1, AnunciosSelecao.IDS[7]);
        Assert.Equal(1, _rig.World.Prefs.GetInt(Key(7)));
        Assert.Equal(1, _rig.Count("✅ Carro 8 desbloqueado fora da tela de desbloqueios."));

        // Back on a new screen, then a second rewarded ad with no panel: the first reward is not paid again.
        _rig.AddScreen();
        AssertSlot(7, unlocked: true);
        // An ad shows once, so the second round needs a fresh rewarded ad, which has to finish
        // loading first.
        _rig.Deliver(_rig.Ads.Options.LoadLatency);
        _rig.Manager.ShowRewarded();
        _rig.Deliver();
        _rig.WatchRewardedToTheEnd();
        Assert.Equal(1, _rig.Count("✅ Carro 8 desbloqueado fora da tela de desbloqueios."));
        Assert.True(_rig.Logged(LogLevel.Error, "🚨 Recompensa recebida sem carro escolhido: nada foi desbloqueado."));
        Assert.Equal(1, AnunciosSelecao.IDS.Sum());
    }

    [Fact]
    public void A_screen_opened_while_the_ad_played_credits_the_car_the_ad_was_shown_for()
    {
        _rig.StartManager();
        _rig.AddScreen();
        _rig.Screen!.ShowAvisoPanel(12);
        _rig.Screen.ShowRewardedAdAndUnlockCar();
        _rig.Deliver();
        _rig.Host.Scenes.Load("Vazia");
        _rig.World.Driver.Step();
        var fresh = _rig.AddScreen();
        // The new screen has no car chosen, so the credit for car 12 cannot come from it; the
        // choice has to outlive the screen that made it.
        Assert.Equal(0, fresh.CarToUnlock);
        _rig.WatchRewardedToTheEnd();
        Assert.Equal(1, AnunciosSelecao.IDS[11]);
        Assert.Equal(1, AnunciosSelecao.IDS.Sum());
        AssertSlot(11, unlocked: true);
    }

    /// <summary>
    /// The period is 120 hours. After 40 h 59 min, 79 h 1 min remain, shown as 3 d 7 h with the
    /// minutes dropped. Five seconds past the end the Expiring text appears, as an open screen does
    /// not clear.
    /// </summary>
    [Theory]
    [InlineData(7200 * 60 - 1, "Desbloqueado por menos de 1 h")]
    [InlineData(0, "Desbloqueado por mais 5 d 0 h")]
    [InlineData(40 * 3600 + 59 * 60, "Desbloqueado por mais 3 d 7 h")]
    [InlineData(7200 * 60 + 5, TempoDesbloqueio.Expiring)]
    public void The_unlocked_slots_show_the_time_left_until_the_next_clearing(int secondsAfterClearing, string text)
    {
        var times = new Garagem.Platform.Ui.Label[AnunciosSelecao.SlotCount];
        _rig.AddScreen();
        var tempo = _rig.World.Add<TempoDesbloqueio>("Tempo", t =>
        {
            // Slot 0 is still locked in this test, so its label sits on an inactive button; the
            // text is written all the same.
            for (int i = 0; i < times.Length; i++)
                times[i] = _rig.Buttons[i].Owner.AddComponent<Garagem.Platform.Ui.Label>();
            t.Textos = times;
        });
        _rig.Time.Advance(TimeSpan.FromSeconds(secondsAfterClearing));
        _rig.World.Driver.Step();
        Assert.Equal(text, times[0].Text);
    }

    /// <summary>
    /// The clock stands at 10 March 2025. A time ahead of it by no more than one period is kept as
    /// a clock set back; one further ahead is treated like unreadable text, which restarts the
    /// period and keeps the unlocks. Year 1 is readable and long past, so it clears.
    /// </summary>
    public static TheoryData<string, bool, bool> StoredTimes => new()
    {
        // stored text, unlocks cleared, restarted as unreadable
        { "01/01/0001 00:00:00", true, false },
        { "31/12/9999 23:59:59", false, true },
        { "10/03/2026 00:00:00", false, true },   // a year ahead: more than a whole period away
        { "12/03/2025 00:00:00", false, false },  // two days ahead: the clock was set back
        { "lixo 99/99", false, true },
        { "", false, false },
    };

    // Guards: a stored "31/12/9999 23:59:59" threw ArgumentOutOfRangeException from the countdown every frame.
    [Theory]
    [MemberData(nameof(StoredTimes))]
    public void Any_stored_clearing_time_runs_the_unlock_page_and_its_countdown_without_an_exception(string stored, bool cleared, bool restarted)
    {
        _rig.World.Prefs.SetString(AnunciosSelecao.LastResetKey, stored);
        _rig.World.Prefs.SetInt(Key(4), 1);
        var times = new Garagem.Platform.Ui.Label[AnunciosSelecao.SlotCount];
        _rig.AddScreen();
        _rig.World.Add<TempoDesbloqueio>("Tempo", t =>
        {
            for (int i = 0; i < times.Length; i++)
                times[i] = _rig.Buttons[i].Owner.AddComponent<Garagem.Platform.Ui.Label>();
            t.Textos = times;
        });
        // The countdown works frame by frame, so a single step could miss a failure that appears
        // later.
        _rig.World.Driver.RunFrames(40);
        Assert.DoesNotContain(_rig.World.Host.Log.Lines, l => l.Text.Contains("Exception", StringComparison.Ordinal));
        Assert.Equal(cleared ? 0 : 1, AnunciosSelecao.IDS[4]);
        Assert.Equal(restarted, _rig.Logged(LogLevel.Error, "🚨 Horário da última limpeza ilegível"));
        // These rows begin a whole new period, so the full five days remain.
        if (restarted || stored.Length == 0 || cleared)
            Assert.Equal("Desbloqueado por mais 5 d 0 h", times[4].Text);
    }

    // Guards: "05/01/2027" written under pt-BR came back under en-US as 1 May.
    [Fact]
    public void The_clearing_time_is_written_and_read_as_pt_br_whatever_the_players_culture()
    {
        using var rig = new AdRig(culture: CultureInfo.GetCultureInfo("en-US"), time: ManualTime.At(2027, 1, 9));
        rig.World.Prefs.SetString(AnunciosSelecao.LastResetKey, "05/01/2027 10:00:00");
        rig.World.Prefs.SetInt(Key(2), 1);
        rig.AddScreen();
        // 5 January is four days before 9 January: still inside the period (1 May would be a clock set back).
        Assert.Equal(new DateTime(2027, 1, 10, 10, 0, 0), AnunciosSelecao.NextClearing);
        Assert.Equal(1, AnunciosSelecao.IDS[2]);

        // One more day takes the clock past 10 January 10:00, so the next start clears.
        rig.Time.Advance(TimeSpan.FromDays(1));
        rig.World.Restart();
        rig.AddScreen();
        Assert.Equal(0, AnunciosSelecao.IDS[2]);
        Assert.Equal(rig.Time.LocalNow.ToString("dd/MM/yyyy HH:mm:ss", PtBr), rig.World.Prefs.GetString(AnunciosSelecao.LastResetKey));
    }

    [Fact]
    public void A_clearing_time_of_an_older_build_in_the_players_culture_is_still_read()
    {
        using var rig = new AdRig(culture: CultureInfo.GetCultureInfo("en-US"), time: ManualTime.At(2027, 1, 9));
        // In en-US the month comes first. Read day first, this would be 1 May; a next clearing on
        // 10 January at 22:00 shows it was taken as 5 January.
        rig.World.Prefs.SetString(AnunciosSelecao.LastResetKey, new DateTime(2027, 1, 5, 22, 0, 0).ToString(CultureInfo.GetCultureInfo("en-US")));
        rig.AddScreen();
        Assert.Equal(new DateTime(2027, 1, 10, 22, 0, 0), AnunciosSelecao.NextClearing);
        Assert.False(rig.Logged(LogLevel.Error, "🚨"));
    }
}
