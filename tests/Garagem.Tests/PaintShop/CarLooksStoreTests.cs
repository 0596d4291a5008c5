/*
 * Checks how car looks are saved and read back, by writing through CarLooks or straight to the
 * file and then restarting the world. Two kinds of bad content are treated differently. A file
 * that cannot be read as a whole is moved aside with its bytes intact, and cars fall back to their
 * stock looks. A single bad value costs only itself: it is logged, the car keeps its stock value
 * there, and the file stays in place.
 */
using System.Text;
using Garagem.PaintShop;
using Garagem.Platform.Rendering;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.PaintShop;

/// <summary>The per-car look file: kept across runs, set aside when damaged, never a crash.</summary>
public sealed class CarLooksStoreTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    private string FilePath => Path.Combine(_world.DataDirectory, CarLookFile.FileName);

    /// <summary>
    /// Compared whole after a restart, so a field the file failed to save shows up. Unlike the
    /// short code, the file has to bring colours back exactly.
    /// </summary>
    private static readonly CarLook Custom = new()
    {
        Paint = Rgba.Hex("#C62828"), Finish = PaintFinish.Cromado, Second = Rgba.Hex("#101214"), Rim = Rgba.Hex("#F5C518"),
        RimFinish = PaintFinish.Fosco, Caliper = Rgba.Hex("#FF1744"), Smoke = Rgba.Hex("#00E676"), TintPercent = 20,
        WheelInches = 19, TyreProfile = 30, OffsetFrontMm = 15, OffsetRearMm = -10, CamberFront = -4.5f, CamberRear = -1f,
        Neon = Rgba.Hex("#AA00FF"), NeonOn = true,
    };

    [Fact]
    public void A_bought_look_is_on_disk_when_set_returns_and_comes_back_after_a_restart()
    {
        var car = new CarId(false, 3);
        var other = new CarId(true, 2);
        Assert.True(_world.Host.GetSystem<CarLooks>().Set(car, Custom));
        // Slot 2 of the second showroom is changed so that slot 2 of the main one, read further
        // down, would show a mix-up between the two.
        Assert.True(_world.Host.GetSystem<CarLooks>().Set(other, other.StockLook with { TintPercent = 70 }));
        Assert.True(File.Exists(FilePath));

        // Killed right after: nothing else is flushed on the way out.
        _world.Restart();
        var looks = _world.Host.GetSystem<CarLooks>();
        Assert.Equal(Custom, looks.Get(car));
        Assert.Equal(70, looks.Get(other).TintPercent);
        // A car never changed is as it was bought, and the main and second showrooms' slot 2 are different cars.
        Assert.Equal(new CarId(false, 2).StockLook, looks.Get(new CarId(false, 2)));
    }

    /// <summary>
    /// Each case makes the whole file unreadable, even where only one line is wrong. The first
    /// value names the damage in the failure message.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not UTF-8", new byte[] { 0x23, 0x20, 0xFF, 0xFE, 0x0A } },
        { "no header", Encoding.UTF8.GetBytes("principal.3.pintura = #C62828\n") },
        { "a line without '='", Encoding.UTF8.GetBytes(CarLookFile.Header + "\nprincipal.3.pintura #C62828\n") },
        { "NUL bytes", Encoding.UTF8.GetBytes(CarLookFile.Header + "\n\0\0\0\n") },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_and_every_car_starts_as_bought(string what, byte[] bytes)
    {
        File.WriteAllBytes(FilePath, bytes);
        // The world was already running when the bytes were written, so a restart is needed to
        // have them read.
        _world.Restart();

        var looks = _world.Host.GetSystem<CarLooks>();
        var car = new CarId(false, 3);
        Assert.Equal(car.StockLook, looks.Get(car));
        Assert.False(File.Exists(FilePath), what);
        // Exactly one copy must be left under the new name, byte for byte the same, so that
        // nothing a player had is lost.
        var aside = Assert.Single(Directory.GetFiles(_world.DataDirectory, CarLookFile.FileName + ".corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // The next purchase writes a good file again.
        Assert.True(looks.Set(car, Custom));
        _world.Restart();
        Assert.Equal(Custom, _world.Host.GetSystem<CarLooks>().Get(car));
    }

    [Theory]
    [InlineData("principal.3.insulfilm = 45", "insulfilm")]
    [InlineData("principal.3.aro_polegadas = 22", "aro_polegadas")]
    [InlineData("principal.3.cambagem_dianteira = -9", "cambagem_dianteira")]
    [InlineData("principal.3.pintura = vermelho", "pintura")]
    [InlineData("principal.3.acabamento = espelho", "acabamento")]
    [InlineData("principal.99.pintura = #C62828", "99")]
    public void A_value_out_of_range_keeps_the_cars_own_and_the_rest_of_the_file_counts(string bad, string named)
    {
        // The bad line stands between two good ones, so the test fails if reading stops at it or
        // if the lines before it are thrown away.
        File.WriteAllText(FilePath, CarLookFile.Header + "\nprincipal.3.neon_ligado = 1\n" + bad + "\nprincipal.3.perfil = 30\n");
        _world.Restart();

        var look = _world.Host.GetSystem<CarLooks>().Get(new CarId(false, 3));
        var stock = new CarId(false, 3).StockLook;
        Assert.True(look.NeonOn);
        Assert.Equal(30, look.TyreProfile);
        // The whole look is compared: after a rim size of 22, for example, the car has its stock
        // rim along with the neon and the profile of 30 from the good lines.
        Assert.Equal(stock with { NeonOn = true, TyreProfile = 30 }, look);
        Assert.True(File.Exists(FilePath));
        // The log has to name the key, or the slot when the car does not exist, so the bad line
        // can be found.
        Assert.Contains(_world.Host.Log.Lines, l => l.Text.Contains(named, StringComparison.Ordinal));
    }
}
