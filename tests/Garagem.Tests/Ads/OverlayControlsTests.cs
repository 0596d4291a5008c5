/*
 * Sends pointer, key and pad input to the ad and consent overlays one frame at a time and checks
 * what they do with it. A test brings up an ad or a form through OverlayRig, sends input with
 * Frame, Press or Click, and calls Wait to move the countdown on. Wait with TimeSpan.Zero comes
 * after a closing input and before the asserts that the overlay is gone. Points to click are taken
 * from OverlayLayout, so the tests follow the layout if controls move.
 */
using System.Numerics;
using Garagem.Desktop.Ads;
using Garagem.Desktop.Input;
using Garagem.Platform.Ads;
using Garagem.Settings;

namespace Garagem.Tests.Ads;

/// <summary>What the ad and consent overlays do with clicks and keys, frame by frame, without a window.</summary>
public sealed class OverlayControlsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so focus, toggles and half-finished clicks never
    /// carry over from another test.
    /// </summary>
    private OverlayRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private Vector2 Close => OverlayLayout.Close(_rig.Canvas).Center;

    private Vector2 Leave => OverlayLayout.Leave(_rig.Canvas).Center;

    private Vector2 Stay => OverlayLayout.Stay(_rig.Canvas).Center;

    /// <summary>
    /// Looks the control up for the page that is open at the moment of the call, since the layout
    /// takes Managing into account. Call it again after changing pages; a point kept from the first
    /// page may lie on something else.
    /// </summary>
    private Vector2 Form(OverlayControl c) => OverlayLayout.FormControl(_rig.Canvas, c, _rig.Controls.Managing).Center;

    /// <summary>
    /// Against 16:9, the 4:3 canvas keeps the width and gains height, while the 21:9 one keeps the
    /// height and gains width, so both directions of stretch are covered.
    /// </summary>
    public static TheoryData<float, float> Canvases => new()
    {
        { 1280f, 720f },   // 16:9
        { 1280f, 960f },   // 4:3
        { 1706.67f, 720f }, // 21:9
    };

    [Theory]
    [MemberData(nameof(Canvases))]
    public void Every_control_is_hit_at_its_centre_and_not_past_its_edge_and_none_of_a_page_overlaps_another(float w, float h)
    {
        var canvas = new Vector2(w, h);
        // Separate controls, because the canvas size comes from the test row and not from the rig;
        // the rig only supplies the ad and the form.
        var controls = new OverlayControls();
        var ad = _rig.ShowInterstitial();
        Check(new[] { (OverlayControl.Close, OverlayLayout.Close(canvas)) }, p => controls.HitTest(null, ad, canvas, p));

        var form = _rig.ShowForm();
        // A frame without input introduces the form to the controls before its first page is
        // hit-tested.
        controls.Update(form, null, canvas, new OverlayInput(Vector2.Zero));
        Check(new[]
        {
            (OverlayControl.Accept, OverlayLayout.FormControl(canvas, OverlayControl.Accept, false)),
            (OverlayControl.Reject, OverlayLayout.FormControl(canvas, OverlayControl.Reject, false)),
            (OverlayControl.Manage, OverlayLayout.FormControl(canvas, OverlayControl.Manage, false)),
        }, p => controls.HitTest(form, ad, canvas, p));
        // Clicked names the control directly, with no press, release or position, which turns the
        // page on any canvas size.
        controls.Update(form, null, canvas, new OverlayInput(Vector2.Zero, Clicked: OverlayControl.Manage));
        Assert.True(controls.Managing);
        Check(new[]
        {
            (OverlayControl.AdsToggle, OverlayLayout.FormControl(canvas, OverlayControl.AdsToggle, true)),
            (OverlayControl.MeasurementToggle, OverlayLayout.FormControl(canvas, OverlayControl.MeasurementToggle, true)),
            (OverlayControl.Save, OverlayLayout.FormControl(canvas, OverlayControl.Save, true)),
            (OverlayControl.Reject, OverlayLayout.FormControl(canvas, OverlayControl.Reject, true)),
        }, p => controls.HitTest(form, ad, canvas, p));

        // Treats a rectangle as half open: the left and top edges belong to it, the right and
        // bottom edges do not. With X = 100 and Right = 150, x = 100 hits and x = 150 misses.
        static void Check((OverlayControl Id, Platform.Ui.UiRect Rect)[] page, Func<Vector2, OverlayControl> hit)
        {
            foreach (var (id, r) in page)
            {
                Assert.True(r.X >= 0f && r.Y >= 0f, $"{id} starts off the canvas");
                Assert.Equal(id, hit(r.Center));
                Assert.Equal(id, hit(new Vector2(r.X, r.Y)));
                // None is expected here, not merely another id, so a neighbour that began exactly
                // at this edge at the same height would fail the test.
                Assert.Equal(OverlayControl.None, hit(new Vector2(r.Right, r.Center.Y)));
                Assert.Equal(OverlayControl.None, hit(new Vector2(r.Center.X, r.Bottom)));
                // Two rectangles are apart when one ends at or before the start of the other on
                // either axis. The id comparison only skips a control measured against itself.
                foreach (var (other, o) in page)
                    Assert.True(other == id || r.Right <= o.X || o.Right <= r.X || r.Bottom <= o.Y || o.Bottom <= r.Y, $"{id} overlaps {other}");
            }
        }
    }

    [Theory]
    [InlineData("Fechar")]
    [InlineData("Esc")]
    [InlineData("B")]
    public void An_interstitial_ignores_Fechar_Esc_and_B_until_its_countdown_ends_then_each_closes_it(string how)
    {
        var ad = _rig.ShowInterstitial();
        // Makes one attempt to close, then a zero wait so that a close that was accepted has taken
        // effect before the asserts.
        void Try()
        {
            if (how == "Esc")
                _rig.Press(escape: true);
            else if (how == "B")
                _rig.Press(pad: PadButton.B);
            else
                _rig.Click(Close);
            _rig.Wait(TimeSpan.Zero);
        }

        // The two waits add up to the 5 s countdown: the first attempt comes 0.1 s too early, the
        // second just as it ends.
        _rig.Wait(TimeSpan.FromSeconds(4.9));
        Try();
        Assert.Same(ad, _rig.Showing);
        Assert.True(ad.IsOnScreen);

        _rig.Wait(TimeSpan.FromSeconds(0.1));
        Try();
        Assert.Null(_rig.Showing);
        Assert.False(ad.IsOnScreen);
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_on_the_same_control()
    {
        var ad = _rig.ShowInterstitial();
        // Past the 5 s countdown, so Fechar is live and only the way the click is made can keep
        // the ad open.
        _rig.Wait(TimeSpan.FromSeconds(6));
        var away = new Vector2(10f, 400f);

        // Pressed on Fechar, let go elsewhere; pressed elsewhere, let go on Fechar: neither closes.
        _rig.Frame(new OverlayInput(Close, PointerPressed: true));
        _rig.Frame(new OverlayInput(away, PointerReleased: true));
        _rig.Frame(new OverlayInput(away, PointerPressed: true));
        _rig.Frame(new OverlayInput(Close, PointerReleased: true));
        _rig.Wait(TimeSpan.Zero);
        Assert.Same(ad, _rig.Showing);

        // The control case: a full click at the same place closes the ad, so the halves above were
        // refused for being halves.
        _rig.Click(Close);
        _rig.Wait(TimeSpan.Zero);
        Assert.Null(_rig.Showing);
    }

    [Fact]
    public void A_press_made_before_the_ad_came_is_no_click_on_Fechar_when_released_there()
    {
        // Nothing is up during this press. If the controls kept it for later, the release after
        // the countdown would complete a click and close the ad.
        _rig.Frame(new OverlayInput(Close, PointerPressed: true));
        var ad = _rig.ShowInterstitial();
        _rig.Wait(TimeSpan.FromSeconds(6));
        _rig.Frame(new OverlayInput(Close, PointerReleased: true));
        _rig.Wait(TimeSpan.Zero);
        Assert.Same(ad, _rig.Showing);
    }

    [Theory]
    [InlineData("Fechar")]
    [InlineData("Esc")]
    [InlineData("pad")]
    public void Closing_a_rewarded_ad_early_asks_first_and_its_countdown_stands_still_while_asking(string how)
    {
        var ad = _rig.ShowRewarded();
        // 10 of the 15 s are used up, which leaves the 5 s that must still be there after the long
        // pause below.
        _rig.Wait(TimeSpan.FromSeconds(10));
        if (how == "Esc")
            _rig.Press(escape: true);
        else if (how == "pad")
            _rig.Press(pad: PadButton.B);
        else
            _rig.Click(Close);
        Assert.True(_rig.Controls.AskingToLeave);
        Assert.True(ad.IsCountdownPaused);

        // Long past the ad's 15 s: no reward comes while the question is open.
        _rig.Wait(TimeSpan.FromSeconds(30));
        Assert.False(ad.RewardEarned);
        // Compared to three decimals, because the remaining seconds are a floating-point value.
        Assert.Equal(5.0, ad.SecondsLeft, 3);
        Assert.True(ad.IsOnScreen);

        // "Continuar assistindo" (or Esc, or B) goes back; the rest of the countdown runs from where it stopped.
        if (how == "Esc")
            _rig.Press(escape: true);
        else if (how == "pad")
            _rig.Press(pad: PadButton.B);
        else
            _rig.Click(Stay);
        Assert.False(_rig.Controls.AskingToLeave);
        Assert.False(ad.IsCountdownPaused);
        // Only watched time counts: 10 + 4.9 = 14.9 s earns nothing, and the last 0.1 s makes 15.
        // The 30 s spent on the question are left out.
        _rig.Wait(TimeSpan.FromSeconds(4.9));
        Assert.False(ad.RewardEarned);
        _rig.Wait(TimeSpan.FromSeconds(0.1));
        Assert.True(ad.RewardEarned);

        // Once earned, Fechar closes at once.
        _rig.Click(Close);
        Assert.False(_rig.Controls.AskingToLeave);
        _rig.Wait(TimeSpan.Zero);
        Assert.Null(_rig.Showing);
        // The flag on the ad is not enough; the log shows that the reward was also handed on.
        Assert.True(_rig.Ads.Logged(Platform.LogLevel.Info, "✅ Usuário recompensado com: 1 carro"));
    }

    [Theory]
    [InlineData("Sair")]
    [InlineData("Enter")]
    [InlineData("B then A")]
    public void Sair_closes_a_rewarded_ad_without_the_reward_and_the_next_ad_starts_without_the_question(string how)
    {
        var ad = _rig.ShowRewarded();
        // Leaves 0.5 s on the countdown, less than the 1 s spent on the question below, so a
        // countdown that failed to stop would grant the reward.
        _rig.Wait(TimeSpan.FromSeconds(14.5));
        if (how == "B then A")
            _rig.Press(pad: PadButton.B);
        else
            _rig.Click(Close);
        Assert.True(_rig.Controls.AskingToLeave);
        // Still on the question when its 15 s would have ended.
        _rig.Wait(TimeSpan.FromSeconds(1));
        // Enter and A leave without any focus move first, whereas Esc and B go back to the ad.
        // Changing what the question focuses when it opens would break these rows.
        if (how == "Enter")
            _rig.Press(enter: true);
        else if (how == "B then A")
            _rig.Press(pad: PadButton.A);
        else
            _rig.Click(Leave);
        // Longer than a whole countdown, so a reward still running behind the closed ad would show
        // up by now.
        _rig.Wait(TimeSpan.FromSeconds(20));
        Assert.Null(_rig.Showing);
        Assert.False(ad.RewardEarned);
        // Matches the start of the line only, so a reward of any kind or amount fails the test.
        Assert.DoesNotContain(_rig.Ads.Host.Log.Lines, l => l.Text.StartsWith("✅ Usuário recompensado", StringComparison.Ordinal));

        // The manager loaded the next one at the close.
        _rig.Wait(_rig.Ads.Ads.Options.LoadLatency);
        var next = _rig.ShowRewarded();
        Assert.NotSame(ad, next);
        // An empty frame lets the controls see the new ad; the open question belonged to the
        // previous one and must not pause this one.
        _rig.Frame(new OverlayInput(Vector2.Zero));
        Assert.False(_rig.Controls.AskingToLeave);
        Assert.False(next.IsCountdownPaused);
    }

    /// <summary>
    /// Each row holds a label for failure messages, the frames to play in order, and the expected
    /// choice, personalised ads and measurement.
    /// </summary>
    public static TheoryData<string, OverlayInput[], ConsentChoice, bool, bool> ConsentAnswers()
    {
        // Lies outside the canvas, so the pointer cannot hover or hit anything and the keys, pad
        // or named clicks alone decide the result.
        var off = new Vector2(-1f, -1f);
        OverlayInput Tab(bool shift = false) => new(off, Tab: true, Shift: shift);
        OverlayInput Enter() => new(off, Enter: true);
        OverlayInput Esc() => new(off, Escape: true);
        OverlayInput Click(OverlayControl c) => new(off, Clicked: c);
        OverlayInput Pad(PadButton b) => new(off, Pad: PadPresses.Of(b));
        // Focus starts on Accept and runs Accept, Reject, Manage, then wraps; three Tabs end on
        // Accept again, and LB twice goes to Manage, then Reject. Manage opens the options page
        // with both toggles on and focus on the first. So Shift+Tab, Enter, Enter, Tab, Tab, Enter
        // opens the page, turns ads off, passes the measurement toggle and saves: Custom, false,
        // true. Esc and B reject from either page, whatever the toggles say.
        return new()
        {
            { "Enter on the first focus accepts", new[] { Enter() }, ConsentChoice.Accepted, true, true },
            { "Tab then Enter rejects", new[] { Tab(), Enter() }, ConsentChoice.Rejected, false, false },
            { "Shift+Tab wraps back to Gerenciar, then Tab to Accept", new[] { Tab(true), Tab(), Enter() }, ConsentChoice.Accepted, true, true },
            { "Esc rejects", new[] { Esc() }, ConsentChoice.Rejected, false, false },
            { "Tab three times wraps to Accept", new[] { Tab(), Tab(), Tab(), Enter() }, ConsentChoice.Accepted, true, true },
            {
                "Gerenciar by keys, first toggle off, save", new[] { Tab(true), Enter(), Enter(), Tab(), Tab(), Enter() },
                ConsentChoice.Custom, false, true
            },
            {
                "Gerenciar by click, second toggle off, save",
                new[] { Click(OverlayControl.Manage), Click(OverlayControl.MeasurementToggle), Click(OverlayControl.Save) },
                ConsentChoice.Custom, true, false
            },
            { "Esc on the options page rejects", new[] { Click(OverlayControl.Manage), Click(OverlayControl.AdsToggle), Esc() }, ConsentChoice.Rejected, false, false },
            { "A on the first focus accepts", new[] { Pad(PadButton.A) }, ConsentChoice.Accepted, true, true },
            { "D-pad down then A rejects", new[] { Pad(PadButton.DpadDown), Pad(PadButton.A) }, ConsentChoice.Rejected, false, false },
            { "D-pad right then A rejects", new[] { Pad(PadButton.DpadRight), Pad(PadButton.A) }, ConsentChoice.Rejected, false, false },
            { "RB then A rejects", new[] { Pad(PadButton.RightBumper), Pad(PadButton.A) }, ConsentChoice.Rejected, false, false },
            { "D-pad up wraps back to Gerenciar, then down to Accept", new[] { Pad(PadButton.DpadUp), Pad(PadButton.DpadDown), Pad(PadButton.A) }, ConsentChoice.Accepted, true, true },
            { "D-pad left wraps back to Gerenciar, then right to Accept", new[] { Pad(PadButton.DpadLeft), Pad(PadButton.DpadRight), Pad(PadButton.A) }, ConsentChoice.Accepted, true, true },
            { "LB twice reaches Recusar", new[] { Pad(PadButton.LeftBumper), Pad(PadButton.LeftBumper), Pad(PadButton.A) }, ConsentChoice.Rejected, false, false },
            { "B rejects", new[] { Pad(PadButton.B) }, ConsentChoice.Rejected, false, false },
            {
                "Gerenciar by pad, second toggle off, save",
                new[] { Pad(PadButton.LeftBumper), Pad(PadButton.A), Pad(PadButton.DpadDown), Pad(PadButton.A), Pad(PadButton.RightBumper), Pad(PadButton.A) },
                ConsentChoice.Custom, true, false
            },
            { "B on the options page rejects", new[] { Pad(PadButton.LeftBumper), Pad(PadButton.A), Pad(PadButton.A), Pad(PadButton.B) }, ConsentChoice.Rejected, false, false },
        };
    }

    [Theory]
    [MemberData(nameof(ConsentAnswers))]
    public void The_consent_form_answers_from_keys_and_clicks(string what, OverlayInput[] frames, ConsentChoice choice, bool ads, bool measurement)
    {
        var form = _rig.ShowForm();
        // Frame returns whether the overlay took the input, and the form has to take each of these
        // frames, including those that only move the focus.
        foreach (var f in frames)
            Assert.True(_rig.Frame(f), what);
        // Lets the answer be delivered; the rig's form and the stored answer are checked only
        // after it.
        _rig.Wait(TimeSpan.Zero);
        Assert.True(form.IsAnswered, what);
        Assert.Null(_rig.Form);
        var answer = _rig.Ads.World.Consent.Answer;
        Assert.NotNull(answer);
        Assert.Equal((choice, ads, measurement), (answer!.Choice, answer.PersonalisedAds, answer.Measurement));
    }

    [Theory]
    [InlineData(PadButton.X)]
    [InlineData(PadButton.Y)]
    [InlineData(PadButton.Start)]
    [InlineData(PadButton.Back)]
    public void Other_pad_buttons_neither_answer_the_form_nor_move_its_focus(PadButton button)
    {
        var form = _rig.ShowForm();
        _rig.Press(pad: button);
        _rig.Wait(TimeSpan.Zero);
        Assert.False(form.IsAnswered);
        // An unanswered form alone would not prove much, since a button that moved the focus would
        // leave it unanswered too.
        Assert.Equal(OverlayControl.Accept, _rig.Controls.Focused);
        // The fixture can tell: A now answers.
        _rig.Press(pad: PadButton.A);
        _rig.Wait(TimeSpan.Zero);
        Assert.True(form.IsAnswered);
    }

    [Fact]
    public void The_options_page_is_reached_by_a_real_click_and_its_toggles_flip_where_they_are_drawn()
    {
        var form = _rig.ShowForm();
        // Goes through position, press and release, unlike the rows above that name the clicked
        // control.
        _rig.Click(Form(OverlayControl.Manage));
        Assert.True(_rig.Controls.Managing);
        Assert.Equal(OverlayControl.AdsToggle, _rig.Controls.Focused);
        // Two clicks bring ads back to on, and a single one turns measurement off, so both
        // directions of a flip are seen and each toggle is shown to leave the other alone.
        _rig.Click(Form(OverlayControl.AdsToggle));
        _rig.Click(Form(OverlayControl.AdsToggle));
        _rig.Click(Form(OverlayControl.MeasurementToggle));
        Assert.True(_rig.Controls.PersonalisedAds);
        Assert.False(_rig.Controls.Measurement);
        // "Aceitar" is gone on this page: where it was, "Salvar escolhas" is.
        _rig.Click(Form(OverlayControl.Save));
        _rig.Wait(TimeSpan.Zero);
        Assert.Equal(ConsentChoice.Custom, _rig.Ads.World.Consent.Answer!.Choice);
        Assert.True(form.IsAnswered);
    }

    [Fact]
    public void The_form_comes_before_an_ad_and_nothing_is_taken_when_neither_is_up()
    {
        // False tells the window that the game may have the input, even though this frame carries
        // both a press and Esc.
        Assert.False(_rig.Frame(new OverlayInput(Close, PointerPressed: true, Escape: true)));
        var ad = _rig.ShowInterstitial();
        // Past the countdown, Esc would close the ad if it got that far, so the ad staying up
        // proves that the form used the key.
        _rig.Wait(TimeSpan.FromSeconds(6));
        var form = _rig.ShowForm();
        // Esc answers the form; the ad under it stays.
        _rig.Press(escape: true);
        _rig.Wait(TimeSpan.Zero);
        Assert.True(form.IsAnswered);
        Assert.Same(ad, _rig.Showing);
    }
}
