/*
 * Plays one purchase from end to end: it opens the upgrades panel by its buttons, buys an engine
 * stage, repairs damage and then loads the drive to see the stage on the car. The balance is the
 * static DataGame.Result, set before each click so that the expected remainder is known. The steps
 * build on each other, since the drive at the end needs the stage bought near the start.
 */
using Garagem.PaintShop;
using Garagem.Platform.Ui;
using Garagem.Progress;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Garagem.Upgrades;

namespace Garagem.Tests.Upgrades;

/// <summary>Buying stages in the showroom's upgrades panel, and the drive taking them.</summary>
public sealed class MelhoriasTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Game(GameScenes.Showroom);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_stage_is_paid_for_stored_and_driven_and_short_of_money_nothing_changes()
    {
        var host = _world.Host;
        var driver = _world.Driver;
        driver.Step(0.016f);
        Assert.True(driver.Click(_world.Control<Button>("Personalizar")));
        Assert.True(driver.Click(_world.Control<Button>("AbrirMelhorias")));
        var screen = host.FindScript<Melhorias>()!;
        Assert.True(screen.IsOpen);
        var car = new CarId(false, DataGame.SelectionIndexCar);
        // Taken from the same price rule and the car's own list price, so the test holds if prices
        // change.
        float price = CarUpgrades.Price(Peca.Motor, 1, car.Definition.Price);

        // One short of the price: the refusal must leave both the stored stage and the balance
        // untouched, and say why on the panel.
        DataGame.Result = price - 1f;
        Assert.True(driver.Click(_world.Control<Button>("Comprar0")));
        Assert.Equal(CarUpgrades.Stock, host.GetSystem<CarUpgradeStore>().Get(car));
        Assert.Equal(price - 1f, DataGame.Result);
        Assert.Contains("insuficiente", screen.Aviso.Text, StringComparison.Ordinal);

        // With 500 over the price, a balance of exactly 500 afterwards shows that the stage was
        // charged once and in full.
        DataGame.Result = price + 500f;
        Assert.True(driver.Click(_world.Control<Button>("Comprar0")));
        Assert.Equal(1, host.GetSystem<CarUpgradeStore>().Get(car).Motor);
        Assert.Equal(500f, DataGame.Result);
        Assert.Equal("Estágio 1", screen.Estagios[0].Text);

        // Repairs: dearer than the balance, refused; then paid and the record cleared.
        var damage = Garagem.Damage.CarDamage.None.With(new Garagem.Damage.Impacto(0f, 1f, 9f));
        host.GetSystem<Garagem.Damage.CarDamageStore>().Set(car, damage);
        // The damage went straight into the store behind the open panel, so the panel is closed
        // and opened again with the record in place before Reparar is clicked.
        screen.Fechar();
        Assert.True(driver.Click(_world.Control<Button>("AbrirMelhorias")));
        float repair = damage.RepairPrice(car.Definition.Price);
        DataGame.Result = repair - 1f;
        Assert.True(driver.Click(_world.Control<Button>("Reparar")));
        Assert.False(host.GetSystem<Garagem.Damage.CarDamageStore>().Get(car).IsNone);
        // Set anew because the refused click left the balance at one short of the repair price.
        DataGame.Result = repair + 500f;
        Assert.True(driver.Click(_world.Control<Button>("Reparar")));
        Assert.True(host.GetSystem<Garagem.Damage.CarDamageStore>().Get(car).IsNone);
        Assert.Equal(500f, DataGame.Result);

        // The drive builds the car with the stage fitted.
        host.LoadScene(GameScenes.Drive);
        driver.RunFrames(5);
        var control = host.FindWithTag(DriveScene.PlayerTag)[0].GetComponent<Garagem.Driving.ControleCarro>()!;
        // Stock power is the scale's base, so a value above 1.05 shows that the purchase travelled
        // from the panel through the store into the car's tuning.
        Assert.True(control.Ajuste.PowerScale > 1.05f, $"power {control.Ajuste.PowerScale}");
    }
}
