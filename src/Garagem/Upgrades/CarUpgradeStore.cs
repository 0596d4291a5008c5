using Garagem.PaintShop;
using Garagem.Platform;
using Garagem.Platform.Systems;

namespace Garagem.Upgrades;

/// <summary>
/// The upgrades of the player's cars for one run: read from the upgrades file in the data folder on first use, written
/// back whole (atomically) each time a stage is bought, so a kill at any moment keeps the last one bought.
/// </summary>
public sealed class CarUpgradeStore : GameSystem
{
    private Dictionary<CarId, CarUpgrades>? _all;

    public string FilePath => Path.Combine(Host.DataDirectory, CarUpgradesFile.FileName);

    public CarUpgrades Get(CarId car) => Loaded().TryGetValue(car, out var u) ? u : CarUpgrades.Stock;

    /// <summary>Keeps the car's upgrades and writes the file before returning; false (logged) when the disk refused it.</summary>
    public bool Set(CarId car, CarUpgrades upgrades)
    {
        if (!car.Exists || !upgrades.IsValid())
            throw new ArgumentException("not upgrades the garage can fit", nameof(upgrades));
        var all = Loaded();
        all[car] = upgrades;
        try
        {
            CarUpgradesFile.Save(FilePath, all);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error($"Não foi possível salvar as melhorias dos carros: {ErrorText.Reason(ex)}");
            return false;
        }
    }

    private Dictionary<CarId, CarUpgrades> Loaded() => _all ??= CarUpgradesFile.Load(FilePath, Host.Log.Info, Host.Time);
}
