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
        Assert.Equal(new[] { (true, true), (false, false), (false, false) }, w.Frames);

        w.Frames.Clear();
        _world.Driver.Hold("q");
        _world.Driver.RunFrames(3);
        _world.Driver.Release("q");
        _world.Host.Step(0.016f);
        Assert.Equal(new[] { (true, true), (false, true), (false, true), (false, false) }, w.Frames);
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
        _world.Driver.Release(askedAs);
        _world.Driver.Step();
        Assert.False(kb.IsHeld(pressedAs));
        Assert.True(kb.WentUp(askedAs));
    }
}
