using Garagem.Platform;
using Garagem.Platform.Systems;

namespace Garagem.PaintShop;

/// <summary>
/// The looks of the player's cars for one run: read from the look file in the data folder on first use, written back
/// whole (atomically) each time a look is bought, so a kill at any moment keeps the last bought look.
/// </summary>
public sealed class CarLooks : GameSystem
{
    private Dictionary<CarId, CarLook>? _looks;

    /// <summary>Where the looks are kept.</summary>
    public string FilePath => Path.Combine(Host.DataDirectory, CarLookFile.FileName);

    /// <summary>Told after a car's look is stored (the shown car follows).</summary>
    public event Action<CarId>? Changed;

    /// <summary>The car's look: the one bought last, or the car as it came.</summary>
    public CarLook Get(CarId car)
    {
        var looks = Loaded();
        return looks.TryGetValue(car, out var look) ? look : car.StockLook;
    }

    /// <summary>Keeps the car's look and writes the file before returning; false (logged) when the disk refused it.</summary>
    public bool Set(CarId car, CarLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        if (!car.Exists || !look.IsValid())
            throw new ArgumentException("not a look the shop can set", nameof(look));
        var looks = Loaded();
        looks[car] = look;
        Changed?.Invoke(car);
        try
        {
            CarLookFile.Save(FilePath, looks);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error($"Não foi possível salvar o visual dos carros: {ErrorText.Reason(ex)}");
            return false;
        }
    }

    private Dictionary<CarId, CarLook> Loaded() =>
        _looks ??= CarLookFile.Load(FilePath, Host.Log.Info, Host.Time);
}
