using Garagem.Content;

namespace Garagem.PaintShop;

/// <summary>A car of a catalogue: which showroom and which slot.</summary>
public readonly record struct CarId(bool SecondCatalogue, int Slot)
{
    /// <summary>The catalogue's name in the look file ("principal" or "segunda").</summary>
    public string CatalogueName => SecondCatalogue ? "segunda" : "principal";

    public IReadOnlyList<CarDefinition> Catalogue => SecondCatalogue ? CarCatalog.Second : CarCatalog.Main;

    public bool Exists => Slot >= 0 && Slot < Catalogue.Count;

    public CarDefinition Definition => Catalogue[Slot];

    /// <summary>The look of this car as bought.</summary>
    public CarLook StockLook => CarLook.Stock(Definition.Paint);

    /// <summary>The car the definition belongs to.</summary>
    public static CarId Of(CarDefinition car) => new(IndexIn(CarCatalog.Second, car) >= 0, car.Slot);

    private static int IndexIn(IReadOnlyList<CarDefinition> list, CarDefinition car)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], car))
                return i;
        return -1;
    }
}
