/*
 * Tests the money component, which writes the static DataGame.Result to a label as currency and
 * stores it under the Dinheiro preference key. Both happen in the frame update, so a changed
 * balance needs a Host.Step before the label or the preference shows it. Developer keys are
 * handled after the label has been written in the same frame.
 */
using System.Globalization;
using Garagem.Garage;
using Garagem.Platform.Ui;
using Garagem.Progress;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Garage;

public sealed class DinheiroTests : IDisposable
{
    /// <summary>
    /// Not read-only, because the culture test disposes this world and puts another in its place,
    /// which Dispose then releases.
    /// </summary>
    private TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    private static string Shown(Dinheiro money) => money.MoneyUI.Text.Replace('\u00A0', ' ').Replace('\u202F', ' ');

    /// <summary>
    /// Each call adds a further component with its own label, while the balance they work on is
    /// shared.
    /// </summary>
    private Dinheiro AddMoney()
    {
        var label = _world.Object("Rotulo").AddComponent<Label>();
        return _world.Add<Dinheiro>("Dinheiro", d => d.MoneyUI = label);
    }

    // Currency texts as the culture writes them (compared with no-break spaces read as plain ones, as ICU versions differ).
    public static TheoryData<string, float, string> Formats => new()
    {
        { "pt-BR", 0f, "R$ 0" },
        { "pt-BR", 35000f, "R$ 35.000" },
        { "pt-BR", 1234567.4f, "R$ 1.234.567" },
        { "pt-BR", -965000f, "-R$ 965.000" },
        { "en-US", 35000f, "$35,000" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void The_label_shows_the_balance_in_the_culture_currency_form_without_decimals(string culture, float balance, string expected)
    {
        _world.Dispose();
        _world = TestWorld.Empty(CultureInfo.GetCultureInfo(culture));
        var money = AddMoney();
        DataGame.Result = balance;
        _world.Host.Step(0.016f);
        Assert.Equal(expected, Shown(money));
    }

    [Fact]
    public void The_reward_shows_and_is_stored_at_the_next_frame_update()
    {
        var money = AddMoney();
        _world.Host.Step(0.016f);
        money.DINHEIROPOW();
        Assert.Equal(35000f, DataGame.Result);
        // The reward changes the balance at once, but the stored value stays at 0 until the next
        // frame.
        Assert.Equal(0f, _world.Prefs.GetFloat("Dinheiro"));
        _world.Host.Step(0.016f);
        Assert.Equal("R$ 35.000", Shown(money));
        Assert.Equal(35000f, _world.Prefs.GetFloat("Dinheiro"));
    }

    [Fact]
    public void The_developer_keys_change_the_balance_after_it_was_shown_and_each_instance_reacts()
    {
        var first = AddMoney();
        AddMoney();
        _world.Driver.Press("e");
        // Two instances each add 10000 for one key press. The label still reads zero because it
        // was written before the key was handled.
        Assert.Equal(20000f, DataGame.Result);
        Assert.Equal("R$ 0", Shown(first));

        _world.Driver.Press("t");
        // Each of the two instances takes away 1000000, so 20000 becomes -1980000.
        Assert.Equal(20000f - 2000000f, DataGame.Result);
        _world.Host.Step(0.016f);
        Assert.Equal(-1980000f, _world.Prefs.GetFloat("Dinheiro"));
        Assert.Equal("-R$ 1.980.000", Shown(first));
    }

    [Fact]
    public void A_fraction_is_rounded_on_the_label_and_stored_unrounded()
    {
        var money = AddMoney();
        // A float holds 1999.75 exactly, so the stored value can be compared without a tolerance.
        DataGame.Result = 1999.75f;
        _world.Host.Step(0.016f);
        Assert.Equal("R$ 2.000", Shown(money));
        Assert.Equal(1999.75f, _world.Prefs.GetFloat("Dinheiro"));
    }
}
