using Garagem.PaintShop;
using Garagem.Platform;
using Garagem.Platform.Systems;

namespace Garagem.Damage;

/// <summary>
/// The damage of the player's cars for one run, read from the damage file on first use and written back whole
/// (atomically) after each hard blow and each repair.
/// </summary>
public sealed class CarDamageStore : GameSystem
{
    private Dictionary<CarId, CarDamage>? _all;

    public string FilePath => Path.Combine(Host.DataDirectory, CarDamageFile.FileName);

    public CarDamage Get(CarId car) => Loaded().TryGetValue(car, out var d) ? d : CarDamage.None;

    public bool Set(CarId car, CarDamage damage)
    {
        ArgumentNullException.ThrowIfNull(damage);
        var all = Loaded();
        if (damage.IsNone)
            all.Remove(car);
        else
            all[car] = damage;
        try
        {
            CarDamageFile.Save(FilePath, all);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error($"Não foi possível salvar os danos dos carros: {ErrorText.Reason(ex)}");
            return false;
        }
    }

    private Dictionary<CarId, CarDamage> Loaded() => _all ??= CarDamageFile.Load(FilePath, Host.Log.Info, Host.Time);
}
