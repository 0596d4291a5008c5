using Garagem.Desktop.Input;

namespace Garagem.Tests.Desktop;

public class PadChooserTests
{
    private static readonly bool[] None = new bool[PadChooser.Slots];

    private static bool[] Only(params int[] slots)
    {
        var b = new bool[PadChooser.Slots];
        foreach (int s in slots)
            b[s] = true;
        return b;
    }

    [Fact]
    public void No_pad_is_read_until_one_gives_input_and_then_it_need_not_be_pad_zero()
    {
        var chooser = new PadChooser();
        var connected = Only(0, 2);
        Assert.Equal(-1, chooser.Update(connected, None, None));
        // Pad 0 is an idle one left plugged in; the player picks up pad 2 and pulls its trigger.
        Assert.Equal(2, chooser.Update(connected, None, Only(2)));
        Assert.Equal(2, chooser.Update(connected, None, None));
        // An idle pad's drifting stick does not take over once a pad is in use.
        Assert.Equal(2, chooser.Update(connected, None, Only(0)));
    }

    [Fact]
    public void Another_pad_takes_over_with_a_fresh_button_press_but_not_while_the_pad_in_use_holds_one()
    {
        var chooser = new PadChooser();
        var connected = Only(0, 1);
        Assert.Equal(0, chooser.Update(connected, Only(0), None));
        // Both held: the pad in use keeps going.
        Assert.Equal(0, chooser.Update(connected, Only(0, 1), None));
        Assert.Equal(0, chooser.Update(connected, None, None));
        Assert.Equal(1, chooser.Update(connected, Only(1), None));
        Assert.Equal(1, chooser.Update(connected, Only(1), None));
    }

    [Fact]
    public void An_unplugged_pad_hands_over_to_the_next_that_gives_input()
    {
        var chooser = new PadChooser();
        Assert.Equal(1, chooser.Update(Only(1, 3), Only(1), None));
        Assert.Equal(-1, chooser.Update(Only(3), None, None));
        Assert.Equal(3, chooser.Update(Only(3), Only(3), None));
        // Input reported for an empty slot is ignored.
        Assert.Equal(3, chooser.Update(Only(3), Only(0), None));
    }
}
