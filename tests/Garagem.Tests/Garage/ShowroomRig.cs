/*
 * Completes the shared showroom parts with a SelectionCarros script wired to them. The base
 * constructor has to create the objects first, because the callback given to Add hands those same
 * instances to the script.
 */
using Garagem.Garage;
using Garagem.Platform;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Garage;

/// <summary>A bare fourteen-car showroom: plain objects for models, buttons and panels, prices 1000 × (slot + 1).</summary>
internal sealed class ShowroomRig : ShowroomRigParts
{
    public ShowroomRig(TestWorld world) : base(world, models: 14, noMoneyPanels: 14)
    {
        Showroom = world.Add<SelectionCarros>("Selecao", s =>
        {
            s.BotaoProximo = Next;
            s.BotaoAnterior = Previous;
            s.Veiculos = Models;
            s.BotoesComprar = Buy;
            s.DinheiroInsuficiente = NoMoney;
            s.DesejaComprar = Array.Empty<SceneObject>();
            s.Cenas = Enumerable.Range(0, 14).Select(i => "Cena" + i).ToArray();
            for (int slot = 0; slot < 15; slot++)
                s.SetPrice(slot, 1000f * (slot + 1));
            s.BotaoComeçar = StartButton.Owner;
            // This is the index of the last car, not the number of cars: Next disappears at slot
            // 13.
            s.QuantidadeVeiculos = 13;
            s.ValorVeiculos = PriceLabel;
        });
    }

    public SelectionCarros Showroom { get; }
}
