/*
 * Plays window frames by hand and checks what keyboard, pointer and gamepad state reaches the game
 * around an ad or the consent form. The tests set held keys and buttons in arrays that last from
 * frame to frame, then call Frame, which offers the input to the overlays, asks the gate who owns
 * the frame and feeds the game if the overlays left it. An overlay closes in two steps: input asks
 * for it, then a Wait on the rig delivers the closing, so the next Frame is the first one the game
 * gets back.
 */
using System.Numerics;
using Garagem.Desktop.Ads;
using Garagem.Desktop.Input;
using Garagem.Platform;
using Garagem.Platform.Ads;
using Garagem.Platform.Ui;
using Garagem.Settings;

namespace Garagem.Tests.Ads;

/// <summary>
/// What the game sees while an ad or the consent form holds the input: the window's frame is played through the
/// overlay decisions, the gate and the key feed, then the game's UI gets the pointer as the desktop gives it.
/// </summary>
public sealed class OverlayGateTests : IDisposable
{
    /// <summary>
    /// Key codes as KeyNames.IndexOf takes them; the assertions ask the keyboard for the same keys
    /// by name, "w" and "d".
    /// </summary>
    private const int W = 87, D = 68;

    private readonly OverlayRig _rig = new();
    private readonly KeyRouter _router = new();
    private readonly KeyFeed _keys;
    private readonly OverlayGate _gate = new();
    /// <summary>
    /// Indexed by KeyNames.IndexOf, not by key code. A slot stays true until a test clears it,
    /// which is how a key remains held across an overlay.
    /// </summary>
    private readonly bool[] _physical = new bool[KeyNames.All.Count];
    private readonly PadFeed _pad = new();
    private readonly bool[] _padPhysical = new bool[PadFeed.Count];
    private int _backs;
    private readonly Button _gameButton;
    private int _gameClicks;
    private bool _mouseDown;
    /// <summary>
    /// Kept between frames, so a Frame call without a position presses or releases where the
    /// pointer last was.
    /// </summary>
    private Vector2 _mouse = new(640f, 600f);

    public OverlayGateTests()
    {
        _keys = new KeyFeed(_router);
        var world = _rig.Ads.World;
        Button? button = null;
        world.Driver.Build(() =>
        {
            var canvas = world.Object("Canvas");
            canvas.AddComponent<Canvas>();
            // A game button exactly under the ad's "Fechar".
            button = world.Object("BotaoDoJogo", canvas).AddComponent<Button>();
            button.Place(Anchor.TopRight, -24f, 24f, 200f, 56f);
            button.OnClick.AddListener(() => _gameClicks++);
        });
        _gameButton = button!;
        Host.GetSystem<UiNavigation>().BackPressed += () => _backs++;
        // The click-through test rests on this overlap: if the two rectangles differed, a click on
        // the ad's close button would miss the game button and the test would pass without proving
        // anything.
        Assert.Equal(OverlayLayout.Close(_rig.Canvas), _gameButton.ComputeRect(_rig.Canvas));
    }

    public void Dispose() => _rig.Dispose();

    private Host Host => _rig.Ads.Host;

    private Keyboard Keyboard => Host.Keyboard;

    private Vector2 OverClose => OverlayLayout.Close(_rig.Canvas).Center;

    private void Key(int code, bool down) => _physical[KeyNames.IndexOf(code)] = down;

    private void Pad(PadButton button, bool down) => _padPhysical[(int)button] = down;

    /// <summary>One window frame: overlays first, then (when they leave it) the game gets the keys and the pointer.</summary>
    private OverlayFrame Frame(bool? mouseDown = null, Vector2? mouse = null)
    {
        // Only a change counts as a press or release. With the button already down, mouseDown:
        // true gives neither, and null leaves the state as it was.
        bool pressed = mouseDown == true && !_mouseDown;
        bool released = mouseDown == false && _mouseDown;
        if (mouseDown is bool m)
            _mouseDown = m;
        var moved = mouse is Vector2 to && to != _mouse;
        if (mouse is Vector2 p)
            _mouse = p;
        // Read comes before the overlays are asked, because they are handed the pad presses found
        // in this frame.
        _pad.Read(_padPhysical);
        bool captured = _rig.Frame(new OverlayInput(_mouse, pressed, released, Pad: _pad.Pressed));
        // Step runs on captured frames too: that is where keys and pointer the game was holding
        // are let go when an overlay opens.
        var frame = _gate.Step(Host, _keys, _physical, captured);
        if (frame != OverlayFrame.Overlay)
        {
            _keys.Feed(Keyboard, _physical, typing: false, menuOpen: false, navigating: false);
            _pad.Feed(Host.GetSystem<InputActions>().Pad, _router, Host.GetSystem<UiNavigation>(), menuOpen: false, capturing: false);
            // The first frame after an overlay sends the position even if the mouse stood still,
            // so that hover is worked out again.
            if (moved || frame == OverlayFrame.FirstAfterOverlay)
                Host.Ui.PointerMove(_mouse);
            if (pressed)
                Host.Ui.PointerDown(_mouse);
            if (released)
                Host.Ui.PointerUp(_mouse);
        }
        // The world steps after the input is fed, and on overlay frames as well, so assertions
        // made after Frame see the state left by this step.
        _rig.Ads.World.Driver.Step();
        return frame;
    }

    private void CloseTheInterstitial()
    {
        // The clock moves first, then press and release take two frames. The zero wait moves no
        // time but delivers the closing; until then the ad is still showing.
        _rig.Wait(TimeSpan.FromSeconds(6));
        Frame(mouseDown: true, mouse: OverClose);
        Frame(mouseDown: false);
        _rig.Wait(TimeSpan.Zero);
        Assert.Null(_rig.Showing);
    }

    [Fact]
    public void A_held_key_is_released_once_when_an_overlay_opens_and_is_no_new_press_while_still_held_after_it()
    {
        Key(W, true);
        Frame();
        Assert.True(Keyboard.IsHeld("w"));

        _rig.ShowInterstitial();
        Assert.Equal(OverlayFrame.Overlay, Frame());
        Assert.True(Keyboard.WentUp("w"));
        Assert.False(Keyboard.IsHeld("w"));
        // The router must forget the key as well as the keyboard, or the game would still count W
        // as held.
        Assert.False(_router.GameHolds(W));
        Frame();
        Assert.False(Keyboard.WentUp("w"));

        CloseTheInterstitial();
        Assert.Equal(OverlayFrame.FirstAfterOverlay, Frame());
        // W is still physically down here, so a feed that only compared the array with the
        // keyboard would report a new press.
        Assert.False(Keyboard.IsHeld("w"));
        Assert.False(Keyboard.WentDown("w"));

        // Let go and pressed again: the game has it back.
        Key(W, false);
        Frame();
        // The game was told of the release when the overlay opened, so the real one must not be
        // reported a second time.
        Assert.False(Keyboard.WentUp("w"));
        Key(W, true);
        Frame();
        Assert.True(Keyboard.WentDown("w"));
    }

    [Fact]
    public void A_key_pressed_under_the_overlay_and_still_held_after_it_stays_out_of_the_game()
    {
        _rig.ShowInterstitial();
        Frame();
        Key(D, true);
        Frame();
        CloseTheInterstitial();
        Assert.Equal(OverlayFrame.FirstAfterOverlay, Frame());
        Frame();
        Assert.False(Keyboard.IsHeld("d"));
        Key(D, false);
        Frame();
        Key(D, true);
        Frame();
        Assert.True(Keyboard.IsHeld("d"));
    }

    [Fact]
    public void A_click_on_Fechar_never_also_clicks_the_game_button_under_it()
    {
        _rig.ShowInterstitial();
        CloseTheInterstitial();
        // Extra frames give a late click time to show up.
        for (int i = 0; i < 3; i++)
            Frame();
        Assert.Equal(0, _gameClicks);

        // The same click with no ad up reaches the button: the fixture can tell.
        Frame(mouseDown: true);
        Frame(mouseDown: false);
        Assert.Equal(1, _gameClicks);
    }

    [Fact]
    public void A_press_on_a_game_button_cut_off_by_an_overlay_is_no_click_when_released_after_it()
    {
        Frame(mouse: _gameButton.ComputeRect(_rig.Canvas).Center);
        Frame(mouseDown: true);
        Assert.True(_gameButton.Pressed);

        var form = _rig.ShowForm();
        // The mouse button is still down in the fixture, but the overlay frame takes both press
        // and hover from the game button.
        Frame();
        Assert.False(_gameButton.Pressed);
        Assert.False(_gameButton.Hovered);
        form.Reject();
        _rig.Wait(TimeSpan.Zero);
        Assert.Equal(OverlayFrame.FirstAfterOverlay, Frame());

        // The button is released over, as if the press had never left it.
        Frame(mouseDown: false);
        Assert.Equal(0, _gameClicks);
        Assert.True(_gameButton.Hovered);
    }

    [Fact]
    public void B_pressed_to_close_an_interstitial_and_still_held_after_it_is_no_back_for_the_game()
    {
        _rig.ShowInterstitial();
        _rig.Wait(TimeSpan.FromSeconds(6));
        Pad(PadButton.B, true);
        Assert.Equal(OverlayFrame.Overlay, Frame());
        _rig.Wait(TimeSpan.Zero);
        Assert.Null(_rig.Showing);
        Assert.Equal(OverlayFrame.FirstAfterOverlay, Frame());
        // A second frame with B still down catches a back that is merely delayed by one frame.
        Frame();
        Assert.Equal(0, _backs);

        // Let go and pressed again: the game's back (the pause menu) has it.
        Pad(PadButton.B, false);
        Frame();
        Pad(PadButton.B, true);
        Frame();
        Assert.Equal(1, _backs);
    }

    [Fact]
    public void B_held_when_a_rewarded_ad_opens_is_no_press_for_it_until_pressed_again()
    {
        Pad(PadButton.B, true);
        Frame();
        // The game gets this first press as a back, so the count must still be 1 at the end, after
        // the second press went to the ad.
        Assert.Equal(1, _backs);

        var ad = _rig.ShowRewarded();
        // B stays down throughout, and holding is no press, so the question about leaving must not
        // appear on any of the three frames.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(OverlayFrame.Overlay, Frame());
            Assert.False(_rig.Controls.AskingToLeave);
        }
        _rig.Wait(TimeSpan.Zero);
        Assert.Same(ad, _rig.Showing);
        Assert.False(ad.IsCountdownPaused);

        Pad(PadButton.B, false);
        Frame();
        Pad(PadButton.B, true);
        Frame();
        Assert.True(_rig.Controls.AskingToLeave);
        Assert.Equal(1, _backs);
    }

    [Fact]
    public void A_pad_button_held_for_an_action_is_released_once_when_an_overlay_opens_and_is_no_new_press_after_it()
    {
        var pad = Host.GetSystem<InputActions>().Pad;
        Pad(PadButton.X, true);
        Frame();
        Assert.True(pad.IsHeld(PadButton.X));

        _rig.ShowInterstitial();
        Frame();
        Assert.False(pad.IsHeld(PadButton.X));
        // PadUp returning false shows that the router had nothing left to release for X: the
        // opening overlay had already done it.
        Assert.False(_router.PadUp(PadButton.X));

        CloseTheInterstitial();
        Assert.Equal(OverlayFrame.FirstAfterOverlay, Frame());
        Frame();
        Assert.False(pad.IsHeld(PadButton.X));

        // The release comes after the game already let it go: nothing more; a new press is the game's again.
        Pad(PadButton.X, false);
        Frame();
        Assert.False(pad.IsHeld(PadButton.X));
        Pad(PadButton.X, true);
        Frame();
        Assert.True(pad.IsHeld(PadButton.X));
    }
}
