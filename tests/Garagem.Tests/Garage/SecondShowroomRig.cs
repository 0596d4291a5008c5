using Garagem.Garage;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Garage;

/// <summary>A bare seven-car showroom: plain objects for models, buttons and panels, prices 1000 × (slot + 1), scenes "Cena0" to "Cena7".</summary>
internal sealed class SecondShowroomRig
{
    public SecondShowroomRig(TestWorld world)
    {
        var host = world.Host;
        var canvas = world.Object("Canvas");
        canvas.AddComponent<Canvas>();
        Next = world.Object("Proximo");
        Previous = world.Object("Anterior");
        Models = Enumerable.Range(0, 7).Select(i => world.Object("Carro" + i)).ToArray();
        Buy = Enumerable.Range(0, 7).Select(i => world.Object("Comprar" + i)).ToArray();
        NoMoney = Enumerable.Range(0, 6).Select(i =>
        {
            var o = world.Object("SemDinheiro" + i);
            o.SetActive(false);
            return o;
        }).ToArray();
        StartButton = new SceneObject(host, "Comecar", canvas).AddComponent<Button>();
        StartButton.Place(Anchor.Center, 0f, 0f, 100f, 50f);
        PriceLabel = new SceneObject(host, "Preco", canvas).AddComponent<Label>();
        Showroom = world.Add<SelectionCar>("Selecao", s =>
        {
            s.BotaoProximo = Next;
            s.BotaoAnterior = Previous;
            s.Veiculos = Models;
            s.BotoesComprar = Buy;
            s.DinheiroInsuficiente = NoMoney;
            s.DesejaComprar = Array.Empty<SceneObject>();
            s.Cenas = Enumerable.Range(0, 8).Select(i => "Cena" + i).ToArray();
            for (int slot = 0; slot < 6; slot++)
                s.SetPrice(slot, 1000f * (slot + 1));
            s.BotaoComeçar = StartButton.Owner;
            s.QuantidadeVeiculos = 6;
            s.ValorVeiculos = PriceLabel;
        });
    }

    public SelectionCar Showroom { get; }
    public SceneObject Next { get; }
    public SceneObject Previous { get; }
    public SceneObject[] Models { get; }
    public SceneObject[] Buy { get; }
    public SceneObject[] NoMoney { get; }
    public Button StartButton { get; }
    public Label PriceLabel { get; }

    public int[] ActiveModels() => Models.Select((m, i) => (m, i)).Where(x => x.m.ActiveSelf).Select(x => x.i).ToArray();

    public int[] ActiveBuyButtons() => Buy.Select((m, i) => (m, i)).Where(x => x.m.ActiveSelf).Select(x => x.i).ToArray();
}
