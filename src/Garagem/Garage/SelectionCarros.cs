/*
 * Runs a car showroom whose state is shared through static DataGame values, so the chosen slot and
 * ownership outlive the scene. Button methods only change the chosen slot or ask ShowroomRules for
 * a purchase. OnFrame then writes ownership to the preferences and refreshes the cars, buttons and
 * price from those values. Saved progress must be loaded into DataGame before the first frame,
 * because OnFrame overwrites the stored ownership with what is in memory.
 */
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Progress;

namespace Garagem.Garage;

/// <summary>
/// Showroom of the main catalogue: fourteen cars in slots 0 to 13, stepped with next and previous,
/// bought with the balance, started with the start button. All progress lives in <see cref="DataGame"/>.
/// </summary>
public sealed class SelectionCarros : Script
{
    /// <summary>Slots with a price, a buy button and a panel.</summary>
    public const int SlotsForSale = 14;

    public SceneObject BotaoProximo = null!;
    public SceneObject BotaoAnterior = null!;
    public SceneObject[] Veiculos = Array.Empty<SceneObject>();
    public SceneObject[] BotoesComprar = Array.Empty<SceneObject>();
    public SceneObject[] DinheiroInsuficiente = Array.Empty<SceneObject>();
    public SceneObject[] DesejaComprar = Array.Empty<SceneObject>();
    /// <summary>
    /// Indexed by slot. Começar checks the slot against SlotsForSale and not this array's length,
    /// so it needs an entry for each of slots 0 to 13.
    /// </summary>
    public string[] Cenas = Array.Empty<string>();
    public float ValorCarros;
    public float ValorCarros1;
    public float ValorCarros2;
    public float ValorCarros3;
    public float ValorCarros4;
    public float ValorCarros5;
    public float ValorCarros6;
    public float ValorCarros7;
    public float ValorCarros8;
    public float ValorCarros9;
    public float ValorCarros10;
    public float ValorCarros11;
    public float ValorCarros12;
    public float ValorCarros13;
    public float ValorCarros14;
    public SceneObject BotaoComeçar = null!;
    public float QuantidadeVeiculos;
    public Label ValorVeiculos = null!;

    /// <summary>
    /// One cache is enough because a single price is shown at a time; it formats again when the
    /// chosen slot's price or the culture changes.
    /// </summary>
    private readonly CachedText _priceText = new();

    /// <summary>
    /// Neither step method clamps the index, so code that indexes by it must check the range first,
    /// as OnFrame and Começar do.
    /// </summary>
    public void Proximo() => DataGame.SelectionIndexCar++;

    public void Anterior() => DataGame.SelectionIndexCar--;

    /// <summary>
    /// Button numbers run one ahead of slots, while price fields match them: ComprarVeiculo3 buys
    /// slot 2 at the price in ValorCarros2.
    /// </summary>
    public void ComprarVeiculo1() => Comprar(0);
    public void ComprarVeiculo2() => Comprar(1);
    public void ComprarVeiculo3() => Comprar(2);
    public void ComprarVeiculo4() => Comprar(3);
    public void ComprarVeiculo5() => Comprar(4);
    public void ComprarVeiculo6() => Comprar(5);
    public void ComprarVeiculo7() => Comprar(6);
    public void ComprarVeiculo8() => Comprar(7);
    public void ComprarVeiculo9() => Comprar(8);
    public void ComprarVeiculo10() => Comprar(9);
    public void ComprarVeiculo11() => Comprar(10);
    public void ComprarVeiculo12() => Comprar(11);
    public void ComprarVeiculo13() => Comprar(12);
    public void ComprarVeiculo14() => Comprar(13);

    /// <summary>Price of a slot from its field (slot 0 is <see cref="ValorCarros"/>).</summary>
    public float PriceOf(int slot) => slot switch
    {
        0 => ValorCarros,
        1 => ValorCarros1,
        2 => ValorCarros2,
        3 => ValorCarros3,
        4 => ValorCarros4,
        5 => ValorCarros5,
        6 => ValorCarros6,
        7 => ValorCarros7,
        8 => ValorCarros8,
        9 => ValorCarros9,
        10 => ValorCarros10,
        11 => ValorCarros11,
        12 => ValorCarros12,
        13 => ValorCarros13,
        14 => ValorCarros14,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    /// <summary>Sets a slot's price field (for building scenes from a table).</summary>
    public void SetPrice(int slot, float price)
    {
        // A new price reaches the label at the next OnFrame, which reads the field again through
        // PriceOf.
        switch (slot)
        {
            case 0: ValorCarros = price; break;
            case 1: ValorCarros1 = price; break;
            case 2: ValorCarros2 = price; break;
            case 3: ValorCarros3 = price; break;
            case 4: ValorCarros4 = price; break;
            case 5: ValorCarros5 = price; break;
            case 6: ValorCarros6 = price; break;
            case 7: ValorCarros7 = price; break;
            case 8: ValorCarros8 = price; break;
            case 9: ValorCarros9 = price; break;
            case 10: ValorCarros10 = price; break;
            case 11: ValorCarros11 = price; break;
            case 12: ValorCarros12 = price; break;
            case 13: ValorCarros13 = price; break;
            case 14: ValorCarros14 = price; break;
            default: throw new ArgumentOutOfRangeException(nameof(slot));
        }
    }

    protected override void OnFirstFrame()
    {
        // The start button's object must carry a Button component, or this throws on the first
        // frame.
        BotaoComeçar.GetComponent<Button>()!.OnClick.AddListener(Começar);
    }

    protected override void OnFrame()
    {
        // Slot 0 is granted again each frame before anything reads ownership, so the first car is
        // owned even with empty progress.
        DataGame.Ownership[0] = 1f;

        var prefs = Host.Current.Preferences;
        prefs.SetFloat(MainCatalogKeys.Car[0], 1f);
        // Starts at 1 because slot 0 was stored just above as a constant. Ownership that changes
        // after this loop is stored on the next frame.
        for (int s = 1; s < MainCatalogKeys.SlotCount; s++)
            prefs.SetFloat(MainCatalogKeys.Car[s], DataGame.Ownership[s]);

        int chosen = DataGame.SelectionIndexCar;
        ShowroomRules.ShowOnly(Veiculos, chosen);
        ShowroomRules.ShowStepButtons(BotaoAnterior, BotaoProximo, chosen, QuantidadeVeiculos);

        ShowroomRules.MarkOwned(MainCatalogKeys.SlotCount);

        // PriceOf throws for a negative slot, so the range is checked before the price is
        // formatted. Outside 0 to 13 this call is skipped for the frame.
        if (chosen >= 0 && chosen < SlotsForSale)
            ShowroomRules.ShowBuyButtonAndPrice(BotoesComprar, SlotsForSale, chosen, ValorVeiculos, _priceText.Format(PriceOf(chosen)));

        ShowroomRules.HideOwnedBuyButtons(BotaoComeçar, BotoesComprar, SlotsForSale);
    }

    private void Comprar(int slot) => ShowroomRules.Purchase(slot, PriceOf(slot), DinheiroInsuficiente);

    private void Começar()
    {
        int chosen = DataGame.SelectionIndexCar;
        if (chosen >= 0 && chosen < SlotsForSale)
            Scene.Load(Cenas[chosen]);
    }
}
