/*
 * Steps the car's lamp script one frame at a time on four plain objects and compares which of them
 * are active with the expected blink count. AddLeds wires the lamps to the script, adds the
 * component that brings the keys to it and runs a first frame; the test for a missing lamp does
 * its own wiring. LitAt and CountAt hold the expected cycle and are shared by the blinking tests.
 * Frame counting depends on the driver: Press runs a frame itself, while Hold and Release only
 * change the key and need a Step.
 */
using Garagem.CarBody;
using Garagem.Platform;
using Garagem.Platform.Headless;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.CarBody;

/// <summary>The lamp script on four bare lamp objects, stepped frame by frame with keys.</summary>
public sealed class LedsTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();
    private readonly SceneObject _left, _right, _brake, _normal;
    private Leds _leds = null!;

    public LedsTests()
    {
        _left = _world.Object("SetaEsquerdaAcesa");
        _right = _world.Object("SetaDireitaAcesa");
        _brake = _world.Object("FreioAceso");
        _normal = _world.Object("LuzesNormais");
        // Lamps start inactive, so one found active was switched on by the script.
        foreach (var lamp in new[] { _left, _right, _brake, _normal })
            lamp.SetActive(false);
    }

    public void Dispose() => _world.Dispose();

    private HeadlessDriver Driver => _world.Driver;

    private void AddLeds(int tempo = 50)
    {
        _leds = _world.Add<Leds>("Carro", l =>
        {
            l.Tempo = tempo;
            l.LuzPiscaEsq = _left;
            l.LuzPiscaDir = _right;
            l.LuzFreio = _brake;
            l.LuzesNormais = _normal;
        });
        // The player at the wheel: the keys reach the lamps through the actions and the car's input.
        _leds.Owner.AddComponent<Garagem.Driving.MotoristaJogador>();
        Driver.Step();
    }

    /// <summary>Whether an indicator is lit at the given count of its cycle (1 .. Tempo).</summary>
    private static bool LitAt(int count, int tempo) => count > tempo / 2 && count < tempo;

    /// <summary>The count of the frame <paramref name="framesAfterPress"/> after the switching press (0 is the press frame).</summary>
    private static int CountAt(int framesAfterPress, int tempo) => framesAfterPress % tempo + 1;

    /// <summary>
    /// The periods cover the edges of the integer halving. Tempo 7 has half 3 and is lit for counts
    /// 4 to 6; Tempo 2 has half 1 and would need a count above 1 and below 2, so like Tempo 1 it
    /// stays dark.
    /// </summary>
    public static TheoryData<string, int> KeysAndPeriods => new()
    {
        { "q", 50 }, { "q", 1 }, { "q", 51 }, { "e", 50 }, { "e", 1 }, { "e", 51 }, { "q", 2 }, { "e", 7 },
    };

    [Theory]
    [MemberData(nameof(KeysAndPeriods))]
    public void A_switched_on_indicator_blinks_frame_by_frame_as_its_count_says(string key, int tempo)
    {
        AddLeds(tempo);
        var lamp = key == "q" ? _left : _right;
        var other = key == "q" ? _right : _left;
        Driver.Press(key);
        int litFrames = 0;
        // Four full cycles and three frames more, so a wrap that drifts by one frame would show.
        // At f = 0 no Step is made, because Press already ran that frame.
        for (int f = 0; f < 4 * tempo + 3; f++)
        {
            if (f > 0)
                Driver.Step();
            Assert.True(LitAt(CountAt(f, tempo), tempo) == lamp.ActiveSelf, $"Tempo {tempo}, frame {f} after the press, count {CountAt(f, tempo)}");
            Assert.False(other.ActiveSelf);
            // Only the first cycle is counted, to compare with the length of one lit stretch.
            if (f < tempo && lamp.ActiveSelf)
                litFrames++;
        }
        // The period's split: 24 lit of 50, 25 of 51, none of 1.
        Assert.Equal(Math.Max(0, tempo - tempo / 2 - 1), litFrames);
    }

    [Fact]
    public void With_Tempo_50_the_lamp_is_dark_for_counts_1_to_25_and_50_and_lit_for_26_to_49()
    {
        AddLeds(50);
        Driver.Press("q");
        var lit = new List<int>();
        for (int count = 1; count <= 100; count++)
        {
            if (count > 1)
                Driver.Step();
            // Maps the running count back into the cycle: 76 becomes 75 % 50 + 1 = 26. Two cycles
            // must therefore give 26 to 49 twice.
            if (_left.ActiveSelf)
                lit.Add((count - 1) % 50 + 1);
        }
        Assert.Equal(Enumerable.Range(26, 24).Concat(Enumerable.Range(26, 24)), lit);
    }

    [Fact]
    public void The_other_key_two_frames_later_darkens_the_left_lamp_at_once_and_starts_the_right_count_from_zero()
    {
        AddLeds(50);
        Driver.Press("q");
        // The press is count 1, so 30 more frames reach 31, inside the lit stretch.
        Driver.RunFrames(30);
        Assert.True(_left.ActiveSelf);

        Driver.RunFrames(1);
        Driver.Press("e");
        // Dark in the very frame of the other key, although the left count was still in its lit
        // stretch; the right lamp's cycle counts from this same frame.
        Assert.False(_left.ActiveSelf);
        for (int f = 0; f < 60; f++)
        {
            if (f > 0)
                Driver.Step();
            Assert.Equal(LitAt(CountAt(f, 50), 50), _right.ActiveSelf);
            Assert.False(_left.ActiveSelf);
        }
    }

    [Fact]
    public void Q_pressed_two_frames_apart_switches_the_left_indicator_on_and_off()
    {
        AddLeds(4);
        Driver.Press("q");
        Driver.Step();
        Driver.Step();
        Assert.True(_left.ActiveSelf); // count 3 of 4
        Driver.Press("q");
        Assert.False(_left.ActiveSelf);
        // The second press falls on count 4, which is dark anyway, so twenty more frames (five
        // cycles of 4) are needed to show that the indicator is really off.
        Driver.RunFrames(20);
        Assert.False(_left.ActiveSelf);
    }

    [Fact]
    public void Q_and_e_in_one_frame_leave_the_right_indicator_on_and_the_left_off()
    {
        AddLeds(50);
        // Tap goes straight to the keyboard without running a frame, so the single Step sees both
        // keys at once; two calls of Press would spread them over two frames. That Step is count
        // 1, which is why the loop starts at 1.
        _world.Host.Keyboard.Tap("q");
        _world.Host.Keyboard.Tap("e");
        Driver.Step();
        for (int f = 1; f < 60; f++)
        {
            Driver.Step();
            Assert.Equal(LitAt(CountAt(f, 50), 50), _right.ActiveSelf);
            Assert.False(_left.ActiveSelf);
        }
    }

    [Fact]
    public void The_normal_lights_follow_the_l_key_one_frame_later()
    {
        AddLeds();
        Driver.Press("l");
        // The key's own frame leaves the lamp as it was, and the next one applies the change;
        // switching off below lags in the same way.
        Assert.False(_normal.ActiveSelf);
        Driver.Step();
        Assert.True(_normal.ActiveSelf);
        Driver.RunFrames(10);
        Assert.True(_normal.ActiveSelf);

        Driver.Press("l");
        Assert.True(_normal.ActiveSelf);
        Driver.Step();
        Assert.False(_normal.ActiveSelf);
    }

    // "down" brakes the car too (the arrows drive), so it lights the lamp like "s".
    [Theory]
    [InlineData("s")]
    [InlineData("down")]
    public void The_brake_lamp_burns_exactly_while_a_brake_key_is_held(string key)
    {
        AddLeds();
        Driver.Hold(key);
        Driver.Step();
        Assert.True(_brake.ActiveSelf);
        Driver.RunFrames(15);
        Assert.True(_brake.ActiveSelf);
        Driver.Release(key);
        Driver.Step();
        Assert.False(_brake.ActiveSelf);
    }

    [Fact]
    public void Out_of_the_car_the_keys_do_nothing_and_the_lamps_keep_their_state_but_the_normal_lights_follow_their_flag()
    {
        AddLeds(50);
        Driver.Press("l");
        Driver.Press("q");
        // Together with the Step below this brings the left indicator to count 31, so all three
        // lamps are lit when the player leaves the car.
        Driver.RunFrames(29);
        Driver.Hold("s");
        Driver.Step();
        Assert.True(_left.ActiveSelf && _brake.ActiveSelf && _normal.ActiveSelf);

        _leds.EstaNoCarro = false;
        Driver.Release("s");
        Driver.Press("q");
        Driver.Press("e");
        Driver.Press("l");
        // Longer than a full cycle of 50: an indicator still counting would have gone dark on the
        // way.
        Driver.RunFrames(60);
        Assert.True(_left.ActiveSelf, "a blinking lamp keeps the state it had");
        Assert.False(_right.ActiveSelf);
        Assert.True(_brake.ActiveSelf, "the brake lamp is not read while out of the car");

        // The lamp is switched off behind the script's back; it returns on the next frame, which
        // also shows that the "l" pressed outside did not change the flag.
        _normal.SetActive(false);
        Driver.Step();
        Assert.True(_normal.ActiveSelf, "the normal lights still follow their flag");
    }

    // Nothing is validated: a missing right lamp ends each frame's call at its switch-off, after the left
    // indicator has had its step and before the brake and light keys are read.
    [Fact]
    public void A_missing_right_lamp_ends_each_frame_after_the_left_indicator_step()
    {
        // Tempo is not set here, so the expected cycle of 50 relies on the script's default.
        _leds = _world.Add<Leds>("Carro", l =>
        {
            l.LuzPiscaEsq = _left;
            l.LuzPiscaDir = null!;
            l.LuzFreio = _brake;
            l.LuzesNormais = _normal;
        });
        _leds.Owner.AddComponent<Garagem.Driving.MotoristaJogador>();
        Driver.Press("q");
        Driver.Hold("s");
        for (int f = 1; f < 60; f++)
        {
            Driver.Step();
            Assert.Equal(LitAt(CountAt(f, 50), 50), _left.ActiveSelf);
        }
        // The brake key is held the whole time, but the call ends before it is read.
        Assert.False(_brake.ActiveSelf);
        // The press and the 59 steps make 60 frames, each logging at least one error; the script
        // keeps being called after failing.
        Assert.True(_world.Host.Log.Lines.Count(l => l.Level == LogLevel.Error) >= 60);
    }
}
