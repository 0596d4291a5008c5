/*
 * Tests how bought upgrades are written to disk and read back, first through CarUpgradesFile alone
 * and then through CarUpgradeStore across a restart. The loading tests write the text by hand to
 * show the two levels of failure: a bad line costs only itself, while a wrong first line costs the
 * whole file.
 */
using Garagem.PaintShop;
using Garagem.Tests.TestSupport;
using Garagem.Upgrades;

namespace Garagem.Tests.Upgrades;

public sealed class CarUpgradesFileTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps tests that run side by side out of each other's
    /// files. The folder is not created here, so tests that write the file by hand create it first.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "garagem-tests", "melhorias-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    private string FilePath => Path.Combine(_folder, CarUpgradesFile.FileName);

    public void Dispose()
    {
        // A test that never made the folder ends here too: the missing directory raises an
        // IOException, which must not fail the test.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private Dictionary<CarId, CarUpgrades> Load() => CarUpgradesFile.Load(FilePath, _log.Add, TimeProvider.System);

    [Fact]
    public void Every_part_of_every_car_comes_back_after_a_save_and_a_new_run()
    {
        var all = new Dictionary<CarId, CarUpgrades>
        {
            [new CarId(false, 3)] = new CarUpgrades(1, 2, 3, 3, 0),
            [new CarId(true, 0)] = new CarUpgrades(3, 0, 0, 1, 2),
        };
        CarUpgradesFile.Save(FilePath, all);
        Assert.Equal(all, Load());
        Assert.Empty(_log);

        // Through the store, across a restart of the game on the same folder.
        using var world = TestWorld.Empty();
        var car = new CarId(false, 5);
        Assert.True(world.Host.GetSystem<CarUpgradeStore>().Set(car, new CarUpgrades(2, 0, 1, 0, 0)));
        world.Restart();
        Assert.Equal(new CarUpgrades(2, 0, 1, 0, 0), world.Host.GetSystem<CarUpgradeStore>().Get(car));
        // A car that was never set reads as stock, not as an error.
        Assert.Equal(CarUpgrades.Stock, world.Host.GetSystem<CarUpgradeStore>().Get(new CarId(false, 4)));
    }

    [Theory]
    [InlineData("principal.3.motor = 4", "não é um estágio")]
    [InlineData("principal.3.motor = -1", "não é um estágio")]
    [InlineData("principal.3.turbo = 1", "não é conhecido")]
    [InlineData("principal.999.motor = 1", "não há carro")]
    public void A_line_it_cannot_use_is_skipped_and_the_rest_kept(string bad, string said)
    {
        Directory.CreateDirectory(_folder);
        // The bad line stands before the good one, so the test passes only if reading goes on
        // after it. "principal.3" is CarId(false, 3), and "freios" is the third figure of
        // CarUpgrades.
        File.WriteAllText(FilePath, CarUpgradesFile.Header + "\n" + bad + "\nprincipal.3.freios = 2\n");
        var all = Load();
        Assert.Equal(new CarUpgrades(0, 0, 2, 0, 0), all[new CarId(false, 3)]);
        Assert.Contains(_log, l => l.Contains(said, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_is_not_upgrades_is_set_aside_and_every_car_is_stock()
    {
        Directory.CreateDirectory(_folder);
        // The second line would be valid on its own; without the header in front it must not be
        // taken.
        File.WriteAllText(FilePath, "lixo\nprincipal.3.motor = 2\n");
        Assert.Empty(Load());
        Assert.False(File.Exists(FilePath));
        // The one file left is the rejected one under another name, so its contents are not lost.
        Assert.Single(Directory.GetFiles(_folder));
    }
}
