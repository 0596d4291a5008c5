using System.Globalization;
using System.Numerics;
using Garagem.Content;
using Garagem.Garage;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Progress;
using Garagem.World;

namespace Garagem.Scenes;

/// <summary>
/// The seven-car showroom of the second catalogue, with its own store object. Slots, ownership and balance are the
/// main showroom's; slot 6 is a showcase prototype that is not for sale.
/// </summary>
public static class SecondShowroomScene
{
    public static void Build(Host host)
    {
        var cars = CarCatalog.Second;
        int last = SelectionCar.SlotCount - 1;
        // First, so the slot chosen in the main showroom (up to 13) is in range before anything reads it.
        new SceneObject(host, "LimiteDeVagas").AddComponent<LimiteDeVagas>().UltimaVaga = last;
        new SceneObject(host, "DATA1") { Tag = DataGame.StoreTag }.AddComponent<DataGame1>();

        GameScenes.AddCamera(host, new Vector3(4.3f, 1.75f, 5.4f), new Vector3(0f, 0.6f, 0f), Rgba.Hex("#241B30"));
        GameScenes.AddSun(host, 0.9f);
        WorldProps.ShowroomHall(host);
        var table = WorldProps.Turntable(host, 2.8f);
        table.AddComponent<RotacaoCarro>().velocidade = 2f;

        int wheelSet = CarCustomisation.InitialWheelSet();
        int soundBox = CarCustomisation.InitialSoundBox();
        var rigs = new CarRig[cars.Count];
        var models = new SceneObject[cars.Count];
        for (int s = 0; s < cars.Count; s++)
        {
            rigs[s] = CarFactory.Build(host, cars[s], table, wheelSet, soundBox);
            models[s] = rigs[s].Root;
        }

        var menu = new SceneObject(host, "Menu").AddComponent<World.Menu>();
        var selection = new SceneObject(host, "Selecao").AddComponent<SelectionCar>();
        var canvas = UiKit.Canvas(host, "Catalogo2Canvas");

        UiKit.Button(canvas, "Voltar", "‹ Menu", Anchor.TopLeft, 24f, 20f, 150f, 56f, UiKit.Dark, () => menu.ChangeScene(GameScenes.Menu), 24f);
        var namePanel = UiKit.Panel(canvas, "NomePainel", Anchor.Top, 0f, 20f, 460f, 64f, UiKit.Dark);
        namePanel.Roundness = 0.4f;
        var nameLabel = UiKit.Label(namePanel.Owner, "Nome", "", Anchor.Stretch, 10f, 4f, 0f, 0f, 34f);
        var names = new string[cars.Count];
        for (int s = 0; s < cars.Count; s++)
            names[s] = cars[s].Name;
        var nameScript = namePanel.Owner.AddComponent<NomeDoCarro>();
        nameScript.Nomes = names;
        nameScript.Texto = nameLabel;
        GameScenes.BuildMoneyBox(host, canvas);

        var previous = UiKit.Button(canvas, "Anterior", "‹", Anchor.Left, 30f, 0f, 76f, 110f, UiKit.Dark, selection.Anterior, 60f);
        var next = UiKit.Button(canvas, "Proximo", "›", Anchor.Right, -30f, 0f, 76f, 110f, UiKit.Dark, selection.Proximo, 60f);

        var pricePanel = UiKit.Panel(canvas, "PrecoPainel", Anchor.Bottom, 0f, -24f, 520f, 96f, UiKit.Dark);
        pricePanel.Roundness = 0.3f;
        UiKit.Label(pricePanel.Owner, "PrecoTitulo", "Preço  R$", Anchor.Left, 20f, 0f, 150f, 40f, 26f, TextAlign.Left, new Rgba(0.8f, 0.82f, 0.86f));
        var priceLabel = UiKit.Label(pricePanel.Owner, "ValorVeiculos", "", Anchor.Left, 150f, 0f, 170f, 40f, 32f, TextAlign.Left, UiKit.Accent);

        var start = UiKit.Button(canvas, "Comecar", "Começar ▶", Anchor.BottomRight, -24f, -24f, 250f, 96f, UiKit.Green, null, 32f);
        var hint = UiKit.Label(canvas, "AvisoCompra", "Compre este carro para dirigir", Anchor.BottomRight, -24f, -126f, 360f, 30f, 20f, TextAlign.Right, new Rgba(1f, 0.85f, 0.6f));
        var lockScript = start.Owner.AddComponent<TravaCarroNaoComprado>();
        lockScript.BotaoComeçar = start;
        lockScript.Aviso = hint.Owner;
        lockScript.Vagas = SelectionCar.SlotCount;

        int forSale = SelectionCar.SlotsForSale;
        var buyButtons = new SceneObject[SelectionCar.SlotCount];
        var confirm = new SceneObject[forSale];
        var noMoney = new SceneObject[forSale];
        for (int s = 0; s < forSale; s++)
        {
            var car = cars[s];
            string price = string.Format(CultureInfo.CurrentCulture, "{0:C0}", car.Price);
            int slot = s;

            var (confirmDim, confirmBox) = UiKit.Dialog(canvas, "DesejaComprar" + s, 560f, 250f);
            UiKit.Label(confirmBox.Owner, "Pergunta", $"Deseja comprar o {car.Name}\npor {price}?", Anchor.Top, 0f, 30f, 520f, 100f, 30f);
            UiKit.Button(confirmBox.Owner, "Sim", "Sim", Anchor.BottomLeft, 40f, -30f, 200f, 64f, UiKit.Green, () =>
            {
                Buy(selection, slot);
                confirmDim.SetActive(false);
            }, 28f);
            UiKit.Button(confirmBox.Owner, "Nao", "Não", Anchor.BottomRight, -40f, -30f, 200f, 64f, UiKit.Red, () => confirmDim.SetActive(false), 28f);
            confirmDim.SetActive(false);

            var (poorDim, poorBox) = UiKit.Dialog(canvas, "DinheiroInsuficiente" + s, 560f, 250f);
            UiKit.Label(poorBox.Owner, "Aviso", $"Dinheiro insuficiente!\nO {car.Name} custa {price}.", Anchor.Top, 0f, 30f, 520f, 100f, 30f, color: new Rgba(1f, 0.8f, 0.7f));
            UiKit.Button(poorBox.Owner, "Fechar", "Fechar", Anchor.Bottom, 0f, -30f, 220f, 64f, UiKit.Blue, () => poorDim.SetActive(false), 28f);
            poorDim.SetActive(false);

            var buy = UiKit.Button(pricePanel.Owner, "Comprar" + s, "Comprar", Anchor.Right, -16f, 0f, 170f, 68f, UiKit.Blue, () => confirmDim.SetActive(true), 28f);
            // Hidden until the showroom shows the chosen slot's: entering on the showcase slot switches none of them.
            buy.Owner.SetActive(false);
            buyButtons[s] = buy.Owner;
            confirm[s] = confirmDim;
            noMoney[s] = poorDim;
            selection.SetPrice(s, car.Price);
        }

        // The showcase slot's entry: a plate over the whole price panel, so the last car's price does not show under it.
        var soon = UiKit.Panel(pricePanel.Owner, "EmBreve", Anchor.Stretch, 0f, 0f, 0f, 0f, new Rgba(0.10f, 0.11f, 0.14f, 1f));
        soon.Roundness = 0.3f;
        UiKit.Label(soon.Owner, "Texto", "Em breve", Anchor.Stretch, 10f, 4f, 0f, 0f, 34f, color: UiKit.Accent);
        buyButtons[last] = soon.Owner;
        var plate = soon.Owner.AddComponent<VitrineEmBreve>();
        plate.Vaga = last;
        plate.Placa = soon.Owner;

        var scenes = new string[SelectionCar.SceneCount];
        for (int i = 0; i < scenes.Length; i++)
            scenes[i] = GameScenes.LoadingSecondDrive;

        selection.BotaoProximo = next.Owner;
        selection.BotaoAnterior = previous.Owner;
        selection.Veiculos = models;
        selection.BotoesComprar = buyButtons;
        selection.DinheiroInsuficiente = noMoney;
        selection.DesejaComprar = confirm;
        selection.Cenas = scenes;
        selection.BotaoComeçar = start.Owner;
        selection.QuantidadeVeiculos = last;
        selection.ValorVeiculos = priceLabel;

        CustomisationPanel.BuildForShowroom(host, canvas, rigs);
    }

    private static void Buy(SelectionCar selection, int slot)
    {
        switch (slot)
        {
            case 0: selection.ComprarVeiculo1(); break;
            case 1: selection.ComprarVeiculo2(); break;
            case 2: selection.ComprarVeiculo3(); break;
            case 3: selection.ComprarVeiculo4(); break;
            case 4: selection.ComprarVeiculo5(); break;
            case 5: selection.ComprarVeiculo6(); break;
        }
    }
}
