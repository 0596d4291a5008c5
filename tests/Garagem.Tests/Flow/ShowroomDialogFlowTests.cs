/*
 * Checks the showroom's dialogs, badge and customisation panel by clicking and pressing keys in
 * the running game. The constructor plays from boot through the menu into the showroom, so each
 * test starts there on slot 0, which is already owned, with too little money for slot 1. Tests
 * move with Proximo and step a frame before they look at what belongs to the new car. Visibility
 * is read by looking an object up by name, and money and ownership come from the static DataGame.
 */
using Garagem.Content;
using Garagem.Platform;
using Garagem.Platform.Headless;
using Garagem.Platform.Ui;
using Garagem.Progress;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Flow;

/// <summary>The showroom's purchase dialogs, its owned-car badge and which cars can be customised, through the real scenes.</summary>
public sealed class ShowroomDialogFlowTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Game();

    public ShowroomDialogFlowTests()
    {
        Assert.True(Driver.RunUntil(() => Scene.Active == GameScenes.Menu, 400, 0.05f));
        Click("Jogar");
        Host.Step(0.016f);
    }

    public void Dispose() => _world.Dispose();

    private Host Host => _world.Host;

    private HeadlessDriver Driver => _world.Driver;

    private T Control<T>(string name) where T : UiElement => _world.Control<T>(name);

    private void Click(string name) => _world.Click(name);

    /// <summary>
    /// Find returns active objects only, so a dialog that exists but is switched off counts as not
    /// shown.
    /// </summary>
    private static bool Shown(string name) => SceneObject.Find(name) is not null;

    [Fact]
    public void Under_the_purchase_dialogs_nothing_else_takes_the_pointer_or_the_money_keys_and_enter_and_escape_answer_them()
    {
        Click("Proximo");
        Host.Step(0.016f);
        Click("Comprar1");
        Assert.True(Shown("DesejaComprar1"));
        float balance = DataGame.Result;

        // With no dialog open this key adds 10000, so an unchanged balance after two frames shows
        // that the dialog holds it back.
        Driver.Press("e");
        Driver.RunFrames(2);
        Assert.Equal(balance, DataGame.Result);
        // Click returns false when the pointer does not reach the button, which is what an open
        // dialog must cause for the controls beneath it.
        Assert.False(Driver.Click(Control<Button>("Recompensa")));
        Assert.False(Driver.Click(Control<Button>("Anterior")));
        Assert.Equal(1, DataGame.SelectionIndexCar);
        Assert.Equal(balance, DataGame.Result);

        Driver.Press("enter"); // "Sim": the balance is short, so the not-enough-money dialog follows
        Assert.False(Shown("DesejaComprar1"));
        Assert.True(Shown("DinheiroInsuficiente1"));
        Driver.Press("e");
        Driver.RunFrames(2);
        Assert.Equal(balance, DataGame.Result);

        Driver.Press("escape");
        Assert.False(Shown("DinheiroInsuficiente1"));
        // The same key works again once both dialogs are gone, which proves that the earlier
        // silence came from them and not from a key that does nothing here.
        Driver.Press("e");
        Driver.RunFrames(2);
        Assert.Equal(balance + 10000f, DataGame.Result);
    }

    [Fact]
    public void Escape_on_the_confirm_dialog_is_no_and_buys_nothing()
    {
        // The car is made affordable first, so that Escape is the only reason left for nothing
        // being bought.
        while (DataGame.Result < CarCatalog.Main[1].Price)
            Click("Recompensa");
        Click("Proximo");
        Host.Step(0.016f);
        Click("Comprar1");
        float balance = DataGame.Result;
        Driver.Press("escape");
        Assert.False(Shown("DesejaComprar1"));
        Assert.Equal(balance, DataGame.Result);
        Assert.NotEqual(1f, DataGame.Carro2Float);
    }

    [Fact]
    public void Only_an_owned_car_shows_the_badge_and_the_customisation_button_and_stepping_to_another_closes_the_panel()
    {
        Assert.True(Shown("Seu"));
        Assert.Equal("Seu", SceneObject.Find("Seu")!.FindChild("Texto")!.GetComponent<Label>()!.Text);
        // The expected text is formatted with the current culture, as the label is, so the test
        // does not depend on the machine's settings.
        Assert.Equal(CarCatalog.Main[0].Price.ToString(System.Globalization.CultureInfo.CurrentCulture), Control<Label>("ValorVeiculos").Text);
        Click("Personalizar");
        Assert.True(Shown("PainelPersonalizar"));

        Click("Proximo");
        Host.Step(0.016f);
        Assert.False(Shown("Seu"));
        Assert.False(Shown("Personalizar"));
        Assert.False(Shown("PainelPersonalizar"));
        Assert.Equal(CarCatalog.Main[1].Price.ToString(System.Globalization.CultureInfo.CurrentCulture), Control<Label>("ValorVeiculos").Text);

        while (DataGame.Result < CarCatalog.Main[1].Price)
            Click("Recompensa");
        Click("Comprar1");
        Click("Sim");
        Host.Step(0.016f);
        Assert.True(Shown("Seu"));
        Assert.True(Shown("Personalizar"));
        Assert.False(Shown("PainelPersonalizar")); // closed, not reopened by itself
    }

    [Fact]
    public void The_panel_names_the_chosen_wheel_set_and_sound_box_and_follows_the_buttons()
    {
        Click("Personalizar");
        Host.Step(0.016f);
        Assert.Equal("Rodas 1/15", Control<Label>("RodasTitulo").Text);
        Assert.Equal($"Caixa 1/{SoundBoxes.All.Count}", Control<Label>("CaixaTitulo").Text);
        // Stepping back from set 1 wraps round to 15. The four forward clicks below then give 1,
        // 2, 3 and 4, so the wrap is covered in both directions.
        Click("RodasAnterior");
        Click("CaixaProxima");
        Host.Step(0.016f);
        Assert.Equal("Rodas 15/15", Control<Label>("RodasTitulo").Text);
        Assert.Equal($"Caixa 2/{SoundBoxes.All.Count}", Control<Label>("CaixaTitulo").Text);
        for (int i = 0; i < 4; i++)
            Click("RodasProxima");
        Host.Step(0.016f);
        Assert.Equal("Rodas 4/15", Control<Label>("RodasTitulo").Text);
    }
}
