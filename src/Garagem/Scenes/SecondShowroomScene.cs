using Garagem.Content;
using Garagem.Garage;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Garagem.Progress;

namespace Garagem.Scenes;

/// <summary>
/// The seven-car showroom of the second catalogue, with its own store object. Slots, ownership and balance are the
/// main showroom's, and so are the cars of slots 0 to 5, in editions of their own; slot 6 is a showcase prototype that
/// is not for sale.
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

        var selection = new SceneObject(host, "Selecao").AddComponent<SelectionCar>();
        var layout = ShowroomLayout.Build(host, cars, "Catalogo2Canvas", Rgba.Hex("#241B30"), selection.Anterior, selection.Proximo);

        int forSale = SelectionCar.SlotsForSale;
        var buyButtons = new SceneObject[SelectionCar.SlotCount];
        var confirm = new SceneObject[forSale];
        var noMoney = new SceneObject[forSale];
        for (int s = 0; s < forSale; s++)
        {
            int slot = s;
            (buyButtons[s], confirm[s], noMoney[s]) = layout.AddPurchase(s, cars[s], () => Buy(selection, slot));
            // Hidden until the showroom shows the chosen slot's: entering on the showcase slot switches none of them.
            buyButtons[s].SetActive(false);
            selection.SetPrice(s, cars[s].Price);
        }

        // The showcase slot's entry: a plate over the whole price panel, so the last car's price does not show under it.
        var soon = UiKit.Panel(layout.PricePanel.Owner, "EmBreve", Anchor.Stretch, 0f, 0f, 0f, 0f, new Rgba(0.10f, 0.11f, 0.14f, 1f));
        soon.Roundness = 0.3f;
        UiKit.Label(soon.Owner, "Texto", "Em breve", Anchor.Stretch, 10f, 4f, 0f, 0f, 34f, color: UiKit.Accent);
        buyButtons[last] = soon.Owner;
        // On the showroom's object, not the plate's: a script on the plate stops running once the plate is hidden.
        var plate = selection.Owner.AddComponent<VitrineEmBreve>();
        plate.Vaga = last;
        plate.Placa = soon.Owner;

        // Under the name: the cars for sale here are editions of the main showroom's, owned in both once bought.
        var shared = UiKit.Panel(layout.Canvas, "TambemNaGaragem", Anchor.Top, 0f, 92f, 300f, 36f, UiKit.Dark);
        shared.Roundness = 0.5f;
        UiKit.Label(shared.Owner, "Texto", TambemNaGaragem.Texto, Anchor.Stretch, 8f, 2f, 0f, 0f, 20f, color: UiKit.Accent);
        var sharedPlate = selection.Owner.AddComponent<TambemNaGaragem>();
        sharedPlate.VagasCompartilhadas = forSale;
        sharedPlate.Placa = shared.Owner;

        var scenes = new string[SelectionCar.SceneCount];
        for (int i = 0; i < scenes.Length; i++)
            scenes[i] = GameScenes.LoadingSecondDrive;

        selection.BotaoProximo = layout.Next.Owner;
        selection.BotaoAnterior = layout.Previous.Owner;
        selection.Veiculos = layout.Models;
        selection.BotoesComprar = buyButtons;
        selection.DinheiroInsuficiente = noMoney;
        selection.DesejaComprar = confirm;
        selection.Cenas = scenes;
        selection.BotaoComeçar = layout.Start.Owner;
        selection.QuantidadeVeiculos = last;
        selection.ValorVeiculos = layout.Price;

        layout.StartLock.VagasAVenda = SelectionCar.SlotsForSale;

        var customisation = CustomisationPanel.BuildForShowroom(host, layout.Canvas, layout.Rigs);
        PaintShop.PaintShopScreen.Build(host, layout.Canvas, layout.Rigs, secondCatalogue: true, customisation.Panel);
        SoundShop.SoundShopScreen.Build(host, layout.Canvas, layout.Rigs.Length, secondCatalogue: true, customisation.Panel);
        Upgrades.MelhoriasScreen.Build(host, layout.Canvas, layout.Rigs, secondCatalogue: true, customisation.Panel);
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
