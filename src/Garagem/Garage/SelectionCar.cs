using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Progress;

namespace Garagem.Garage;

/// <summary>
/// Showroom of the second catalogue: seven cars in slots 0 to 6, of which 0 to 5 are for sale. It keeps its values in
/// <see cref="DataGame"/>, so slot s shares ownership and the balance with slot s of the main showroom.
/// </summary>
/// <remarks>
/// Slot 6 is a showcase prototype with no price and no purchase: its buy-button entry is a "coming soon" plate, and it
/// can be started only once it is owned, which can only happen through the main showroom's slot 6.
/// Besides the second catalogue's keys it stores the main catalogue's keys of its seven slots, the ones the main store
/// loads at start: the second keys alone would let a purchase made here be lost at the next start.
/// </remarks>
public sealed class SelectionCar : Script
{
    /// <summary>Car slots shown.</summary>
    public const int SlotCount = SecondCatalogKeys.CarCount;

    /// <summary>Slots with a price, a purchase operation and a not-enough-money panel.</summary>
    public const int SlotsForSale = 6;

    /// <summary>Entries of <see cref="Cenas"/>.</summary>
    public const int SceneCount = 8;

    public SceneObject BotaoProximo = null!;
    public SceneObject BotaoAnterior = null!;
    public SceneObject[] Veiculos = Array.Empty<SceneObject>();
    public SceneObject[] BotoesComprar = Array.Empty<SceneObject>();
    public SceneObject[] DinheiroInsuficiente = Array.Empty<SceneObject>();
    public SceneObject[] DesejaComprar = Array.Empty<SceneObject>();
    public string[] Cenas = Array.Empty<string>();
    public float ValorCarros;
    public float ValorCarros1;
    public float ValorCarros2;
    public float ValorCarros3;
    public float ValorCarros4;
    public float ValorCarros5;
    public SceneObject BotaoComeçar = null!;
    public float QuantidadeVeiculos;
    public Label ValorVeiculos = null!;

    private readonly CachedText _priceText = new();

    public void Proximo() => DataGame.SelectionIndexCar++;

    public void Anterior() => DataGame.SelectionIndexCar--;

    public void ComprarVeiculo1() => Comprar(0);
    public void ComprarVeiculo2() => Comprar(1);
    public void ComprarVeiculo3() => Comprar(2);
    public void ComprarVeiculo4() => Comprar(3);
    public void ComprarVeiculo5() => Comprar(4);
    public void ComprarVeiculo6() => Comprar(5);

    /// <summary>Price of a slot for sale from its field (slot 0 is <see cref="ValorCarros"/>).</summary>
    public float PriceOf(int slot) => slot switch
    {
        0 => ValorCarros,
        1 => ValorCarros1,
        2 => ValorCarros2,
        3 => ValorCarros3,
        4 => ValorCarros4,
        5 => ValorCarros5,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    /// <summary>Sets a slot's price field (for building scenes from a table).</summary>
    public void SetPrice(int slot, float price)
    {
        switch (slot)
        {
            case 0: ValorCarros = price; break;
            case 1: ValorCarros1 = price; break;
            case 2: ValorCarros2 = price; break;
            case 3: ValorCarros3 = price; break;
            case 4: ValorCarros4 = price; break;
            case 5: ValorCarros5 = price; break;
            default: throw new ArgumentOutOfRangeException(nameof(slot));
        }
    }

    protected override void OnFirstFrame()
    {
        BotaoComeçar.GetComponent<Button>()!.OnClick.AddListener(Começar);
    }

    protected override void OnFrame()
    {
        DataGame.Ownership[0] = 1f;

        var prefs = Host.Current.Preferences;
        prefs.SetFloat(SecondCatalogKeys.Car[0], 1f);
        prefs.SetFloat(MainCatalogKeys.Car[0], 1f);
        for (int s = 1; s < SlotCount; s++)
        {
            float value = DataGame.Ownership[s];
            prefs.SetFloat(SecondCatalogKeys.Car[s], value);
            prefs.SetFloat(MainCatalogKeys.Car[s], value);
        }

        int chosen = DataGame.SelectionIndexCar;
        ShowroomRules.ShowOnly(Veiculos, chosen);
        ShowroomRules.ShowStepButtons(BotaoAnterior, BotaoProximo, chosen, QuantidadeVeiculos);

        ShowroomRules.MarkOwned(SlotCount);

        if (chosen >= 0 && chosen < SlotsForSale)
            ShowroomRules.ShowBuyButtonAndPrice(BotoesComprar, SlotsForSale, chosen, ValorVeiculos, _priceText.Format(PriceOf(chosen)));

        ShowroomRules.HideOwnedBuyButtons(BotaoComeçar, BotoesComprar, SlotCount);
    }

    private void Comprar(int slot) => ShowroomRules.Purchase(slot, PriceOf(slot), DinheiroInsuficiente);

    private void Começar()
    {
        int chosen = DataGame.SelectionIndexCar;
        if (chosen >= 0 && chosen < SceneCount)
            Scene.Load(Cenas[chosen]);
    }
}
