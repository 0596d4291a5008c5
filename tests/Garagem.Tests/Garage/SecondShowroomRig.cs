/*
 * Wires a SelectionCar to the plain objects that ShowroomRigParts creates, so its logic can be
 * tested without building the game's scene.
 */
using Garagem.Garage;
using Garagem.Platform;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Garage;

/// <summary>A bare seven-car showroom: plain objects for models, buttons and panels, prices 1000 × (slot + 1), scenes "Cena0" to "Cena7".</summary>
internal sealed class SecondShowroomRig : ShowroomRigParts
{
    public SecondShowroomRig(TestWorld world) : base(world, models: 7, noMoneyPanels: 6)
    {
        Showroom = world.Add<SelectionCar>("Selecao", s =>
        {
            s.BotaoProximo = Next;
            s.BotaoAnterior = Previous;
            s.Veiculos = Models;
            s.BotoesComprar = Buy;
            s.DinheiroInsuficiente = NoMoney;
            s.DesejaComprar = Array.Empty<SceneObject>();
            s.Cenas = Enumerable.Range(0, 8).Select(i => "Cena" + i).ToArray();
            // Slots 0 to 5 cost 1000 to 6000. Slot 6 gets no price, because it is not for sale.
            for (int slot = 0; slot < 6; slot++)
                s.SetPrice(slot, 1000f * (slot + 1));
            s.BotaoComeçar = StartButton.Owner;
            // Six for seven models: this matches the index of the last slot, where the next button
            // disappears.
            s.QuantidadeVeiculos = 6;
            s.ValorVeiculos = PriceLabel;
        });
    }

    public SelectionCar Showroom { get; }
}
