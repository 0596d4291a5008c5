using Garagem.PaintShop;
using Garagem.Platform.Systems;

namespace Garagem.SoundShop;

/// <summary>
/// The sound systems of the player's cars for one run: read from their file in the data folder on first use and
/// written back whole (atomically) each time one is bought. The design's chosen sound box (its own key) is not
/// touched: a build is what is inside whichever box is shown.
/// </summary>
public sealed class SoundBoxBuilds : GameSystem
{
    private Dictionary<CarId, SoundBoxBuild>? _builds;

    public string FilePath => Path.Combine(Host.DataDirectory, SoundBoxBuildFile.FileName);

    /// <summary>The car's build: the one bought last, or the stock system.</summary>
    public SoundBoxBuild Get(CarId car) => Loaded().TryGetValue(car, out var b) ? b : SoundBoxBuild.Stock;

    /// <summary>Keeps the car's build and writes the file before returning; false (logged) when the disk refused it.</summary>
    public bool Set(CarId car, SoundBoxBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (!car.Exists || !build.IsValid())
            throw new ArgumentException("not a build the shop sells", nameof(build));
        var builds = Loaded();
        builds[car] = build;
        try
        {
            SoundBoxBuildFile.Save(FilePath, builds);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error($"Não foi possível salvar o som dos carros: {ex.Message.ReplaceLineEndings(" ")}");
            return false;
        }
    }

    private Dictionary<CarId, SoundBoxBuild> Loaded() => _builds ??= SoundBoxBuildFile.Load(FilePath, Host.Log.Info, Host.Time);
}
