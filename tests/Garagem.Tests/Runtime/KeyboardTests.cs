/*
 * Checks keyboard state frame by frame, for plain keys and for analog axes that share a key's
 * name. Input given to the driver is seen in the next frame, so each test sets input, steps and
 * then compares. KeyWatch reads through Keys from inside a script's frame hook, while the other
 * tests ask the host's Keyboard after the step. A name can be held by a key, by an axis or by
 * both, and the axis tests follow how these combine.
 */
using Garagem.Platform;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Runtime;

public sealed class KeyboardTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    private sealed class KeyWatch : Script
    {
        public readonly List<(bool Pressed, bool Held)> Frames = new();
        protected override void OnFrame() => Frames.Add((Keys.Pressed("q"), Keys.Held("q")));
    }

    [Fact]
    public void A_tap_is_pressed_for_exactly_one_frame_and_a_hold_stays_held()
    {
        var w = _world.Add<KeyWatch>();
        _world.Driver.Press("Q");
        _world.Driver.RunFrames(2);
        // Three entries after RunFrames(2), because Press runs a frame of its own. Hold and
        // Release do not, so the list further down has three frames plus one.
        Assert.Equal(new[] { (true, true), (false, false), (false, false) }, w.Frames);

        w.Frames.Clear();
        _world.Driver.Hold("q");
        _world.Driver.RunFrames(3);
        _world.Driver.Release("q");
        _world.Host.Step(0.016f);
        Assert.Equal(new[] { (true, true), (false, true), (false, true), (false, false) }, w.Frames);
        // An unknown name reads as not pressed and does not throw.
        Assert.False(Keys.Pressed("nao-existe"));
    }

    // Regression: reads used the name as given, so "Q" or " q" never matched the key the frontend pressed as "q".
    [Theory]
    [InlineData("q", "Q")]
    [InlineData("Q", "q")]
    [InlineData("space", " Space ")]
    [InlineData("F11", "f11")]
    public void Reads_match_the_key_whatever_the_case_or_spaces_of_either_name(string pressedAs, string askedAs)
    {
        var kb = _world.Host.Keyboard;
        _world.Driver.Hold(pressedAs);
        _world.Driver.Step();
        Assert.True(kb.IsHeld(askedAs));
        Assert.True(kb.WentDown(askedAs));
        // Released under the other spelling than it was held with, so a name matched only on
        // reading would leave the key stuck.
        _world.Driver.Release(askedAs);
        _world.Driver.Step();
        Assert.False(kb.IsHeld(pressedAs));
        Assert.True(kb.WentUp(askedAs));
    }
}

public sealed class KeyboardAxisTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    private Keyboard Kb => _world.Host.Keyboard;

    /// <summary>
    /// Applies the given input, runs one frame and returns the state of "s". A null argument leaves
    /// that input as it was, which differs from 0 or false, so a held trigger or key carries over
    /// between calls.
    /// </summary>
    private (bool Held, bool Down, bool Up, float Axis) Frame(float? axis = null, bool? key = null)
    {
        if (axis is float a)
            _world.Driver.SetAxis("s", a);
        if (key == true)
            _world.Driver.Hold("s");
        else if (key == false)
            _world.Driver.Release("s");
        _world.Driver.Step();
        return (Kb.IsHeld("s"), Kb.WentDown("s"), Kb.WentUp("s"), Kb.AxisValue("s"));
    }

    [Fact]
    public void A_trigger_holds_its_key_past_the_threshold_and_lets_go_only_below_the_lower_one()
    {
        Assert.Equal((false, false, false, 0f), Frame(0.1f));
        Assert.Equal((true, true, false, 0.5f), Frame(0.5f));
        // Between the two thresholds it stays held, with its value, and no new press is seen.
        Assert.Equal((true, false, false, 0.1f), Frame(0.1f));
        // The values here place the release threshold above 0.05 and no higher than 0.1. Pressing
        // needs more than 0.11, so a trigger resting near one threshold does not flicker.
        Assert.Equal((false, false, true, 0f), Frame(0.05f));
        Assert.Equal((false, false, false, 0f), Frame(0.11f));
        // Values above full travel are limited to 1.
        Assert.Equal((true, true, false, 1f), Frame(7f));
        // NaN counts as 0, so a held key is let go and does not stay stuck.
        Assert.Equal((false, false, true, 0f), Frame(float.NaN));
    }

    [Fact]
    public void A_key_and_a_trigger_on_one_name_press_once_and_release_when_both_are_up()
    {
        Assert.Equal((true, true, false, 0.4f), Frame(0.4f));
        // The key gives the full travel while it is down.
        Assert.Equal((true, false, false, 1f), Frame(key: true));
        // Letting go of the key is no release while the trigger still holds the name; the value
        // falls back to the trigger's 0.4.
        Assert.Equal((true, false, false, 0.4f), Frame(key: false));
        Assert.Equal((false, false, true, 0f), Frame(0f));
        Assert.Equal((true, true, false, 1f), Frame(key: true));
        // The trigger moves to 0.3 under a held key, which still decides the value.
        Assert.Equal((true, false, false, 1f), Frame(0.3f));
        Assert.Equal((false, false, true, 0f), Frame(0f, key: false));
    }
}
