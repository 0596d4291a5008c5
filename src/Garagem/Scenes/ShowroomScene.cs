/*
 * Assembles the main catalogue's showroom by joining a SelectionCarros component to the shared
 * layout. The component is created first, because the layout takes its step methods as click
 * handlers; the purchase controls are then made slot by slot and handed back to it with the
 * models, scenes and price label. From there a click on "Sim" goes through Buy to the component's
 * method for that slot. The customisation, paint, sound and upgrade screens come last, since they
 * need the finished canvas and rigs.
 */
using Garagem.Content;
using Garagem.Garage;
using Garagem.Platform.Rendering;
using Garagem.Platform;

namespace Garagem.Scenes;

/// <summary>The fourteen-car showroom: cars on a turntable, price, buy and confirm panels, money, start.</summary>
public static class ShowroomScene
{
    public static void Build(Host host)
    {
        var cars = CarCatalog.Main;
        // First, so it shows the chosen car before that car's own scripts run in a frame.
        var selection = new SceneObject(host, "Selecao").AddComponent<SelectionCarros>();
        var layout = ShowroomLayout.Build(host, cars, "GaragemCanvas", Rgba.Hex("#1B2430"), selection.Anterior, selection.Proximo);

        // Sizes the purchase arrays, while the layout builds the whole catalogue; the catalogue
        // needs at least this many cars, or cars[s] throws.
        int forSale = SelectionCarros.SlotsForSale;
        var buyButtons = new SceneObject[forSale];
        var confirm = new SceneObject[forSale];
        var noMoney = new SceneObject[forSale];
        var scenes = new string[forSale];
        for (int s = 0; s < forSale; s++)
        {
            // The loop variable is shared by the lambdas, so without this copy each "Sim" would
            // pass the loop's final value instead of its own slot.
            int slot = s;
            (buyButtons[s], confirm[s], noMoney[s]) = layout.AddPurchase(s, cars[s], () => Buy(selection, slot));
            scenes[s] = GameScenes.LoadingDrive;
            selection.SetPrice(s, cars[s].Price);
        }

        selection.BotaoProximo = layout.Next.Owner;
        selection.BotaoAnterior = layout.Previous.Owner;
        selection.Veiculos = layout.Models;
        selection.BotoesComprar = buyButtons;
        selection.DinheiroInsuficiente = noMoney;
        selection.DesejaComprar = confirm;
        selection.Cenas = scenes;
        selection.BotaoComeçar = layout.Start.Owner;
        // Holds the last slot index, not a count: fourteen cars give 13.
        selection.QuantidadeVeiculos = forSale - 1;
        selection.ValorVeiculos = layout.Price;

        var customisation = CustomisationPanel.BuildForShowroom(host, layout.Canvas, layout.Rigs);
        PaintShop.PaintShopScreen.Build(host, layout.Canvas, layout.Rigs, secondCatalogue: false, customisation.Panel);
        SoundShop.SoundShopScreen.Build(host, layout.Canvas, layout.Rigs.Length, secondCatalogue: false, customisation.Panel);
        Upgrades.MelhoriasScreen.Build(host, layout.Canvas, layout.Rigs, secondCatalogue: false, customisation.Panel);
    }

    /// <summary>The slot's purchase operation, as the confirm panel's "Sim" calls it.</summary>
    private static void Buy(SelectionCarros selection, int slot)
    {
        // Slots count from 0 and the methods from 1, so slot 3 buys through ComprarVeiculo4. A
        // slot without a case does nothing, so a further car for sale needs its own line here.
        switch (slot)
        {
            case 0: selection.ComprarVeiculo1(); break;
            case 1: selection.ComprarVeiculo2(); break;
            case 2: selection.ComprarVeiculo3(); break;
            case 3: selection.ComprarVeiculo4(); break;
            case 4: selection.ComprarVeiculo5(); break;
            case 5: selection.ComprarVeiculo6(); break;
            case 6: selection.ComprarVeiculo7(); break;
            case 7: selection.ComprarVeiculo8(); break;
            case 8: selection.ComprarVeiculo9(); break;
            case 9: selection.ComprarVeiculo10(); break;
            case 10: selection.ComprarVeiculo11(); break;
            case 11: selection.ComprarVeiculo12(); break;
            case 12: selection.ComprarVeiculo13(); break;
            case 13: selection.ComprarVeiculo14(); break;
        }
    }
}
