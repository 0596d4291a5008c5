/*
 * Asserts counts, index order, value ranges and distinctness on the car, wheel-set and sound-box
 * tables, reading them directly without building a mesh or a host. A table's list position must
 * equal the Slot or Index stored in the entry, because the tests look entries up by position.
 * Distinctness is tested by projecting entries to a value or tuple and comparing the number of
 * distinct results with the number expected. The tests share no mutable state, so their order does
 * not matter.
 */
using Garagem.Content;

namespace Garagem.Tests.Content;

/// <summary>The car catalogues, wheel sets and sound boxes are complete and distinct.</summary>
public sealed class CatalogTests
{
    /// <summary>
    /// The second value is the expected length. Changing a catalogue's size means changing it here
    /// and in the tests below that spell out slot numbers or totals.
    /// </summary>
    public static TheoryData<string, int> Catalogues() => new() { { "Main", 14 }, { "Second", 7 } };

    /// <summary>
    /// Any name other than "Main" selects the second catalogue.
    /// </summary>
    private static IReadOnlyList<CarDefinition> Of(string name) => name == "Main" ? CarCatalog.Main : CarCatalog.Second;

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void CatalogueHasItsSlotsInOrderWithDistinctCars(string name, int count)
    {
        var cars = Of(name);
        // Checked before the loop, which indexes up to count and would otherwise throw on a short
        // list.
        Assert.Equal(count, cars.Count);
        for (int i = 0; i < count; i++)
            Assert.Equal(i, cars[i].Slot);
        Assert.Equal(count, cars.Select(c => c.Name).Distinct().Count());
        Assert.Equal(count, cars.Select(c => c.Paint).Distinct().Count());
        // Tuples compare by value, so two cars may share a style or a length as long as one of the
        // six fields differs.
        Assert.Equal(count, cars.Select(c => (c.Style, c.Length, c.Width, c.Height, c.WheelBase, c.WheelRadius)).Distinct().Count());
        foreach (var c in cars)
        {
            Assert.False(string.IsNullOrWhiteSpace(c.Name));
            // Bounds are inclusive and scale with the car: one 4 m long needs a wheelbase from 2 m
            // to 3 m.
            Assert.InRange(c.WheelBase, c.Length * 0.5f, c.Length * 0.75f);
            Assert.InRange(c.TrackWidth, c.Width * 0.75f, c.Width);
            Assert.InRange(c.WheelRadius, 0.25f, 0.45f);
            // The upper limit is the car's own wheel radius, so smaller wheels also tighten the
            // permitted ride height.
            Assert.InRange(c.BaseRideHeight, 0.08f, c.WheelRadius);
            Assert.InRange(c.Height, 1f, 2.2f);
        }
    }

    [Fact]
    public void NamesAreUniqueAcrossBothShowrooms()
    {
        var all = CarCatalog.Main.Concat(CarCatalog.Second).Select(c => c.Name).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    [Fact]
    public void MainCatalogueShowsFourteenDifferentSilhouettes()
    {
        Assert.Equal(14, CarCatalog.Main.Select(c => c.Style).Distinct().Count());
    }

    [Fact]
    public void MainPricesAreWholeAndRiseFromTheStarterCar()
    {
        var prices = CarCatalog.Main.Select(c => c.Price).ToList();
        foreach (float p in prices)
        {
            Assert.InRange(p, 15000f, 900000f);
            // A fractional price fails because rounding changes it: 15000.5 becomes 15000.
            Assert.Equal(MathF.Round(p), p);
        }
        // Strictly rising, so two equal prices in neighbouring slots fail too.
        for (int i = 1; i < prices.Count; i++)
            Assert.True(prices[i] > prices[i - 1], $"slot {i} costs no more than slot {i - 1}");
    }

    [Fact]
    public void SecondShowroomSellsAllButItsShowcaseCar()
    {
        var second = CarCatalog.Second;
        for (int i = 0; i < 6; i++)
        {
            Assert.True(second[i].Price > 0f, $"{second[i].Name} is free");
            Assert.Equal(MathF.Round(second[i].Price), second[i].Price);
        }
        // Exactly zero, while the six slots before it must have a positive whole price.
        Assert.Equal(0f, second[6].Price);
        Assert.StartsWith("Protótipo", second[6].Name);
    }

    /// <summary>
    /// Slot 6 is left out: its price is zero, which could not equal a main showroom price of at
    /// least 15000.
    /// </summary>
    public static TheoryData<int> SharedSlots() => new() { 0, 1, 2, 3, 4, 5 };

    // Regression: slot s of the second showroom shares its ownership with slot s of the main one but showed another
    // car, so buying the Tuiuiú there also "bought" the Tatu Turbo.
    [Theory]
    [MemberData(nameof(SharedSlots))]
    public void EachSharedSlotOfTheSecondShowroomIsAnEditionOfTheMainShowroomsCar(int slot)
    {
        var main = CarCatalog.Main[slot];
        var edition = CarCatalog.Second[slot];
        Assert.Equal(slot, edition.Slot);
        Assert.Equal(main.Price, edition.Price);
        // Wheel radius is absent from this comparison because it has to differ, as asserted below.
        Assert.Equal((main.Style, main.Length, main.Width, main.Height, main.WheelBase, main.TrackWidth),
            (edition.Style, edition.Length, edition.Width, edition.Height, edition.WheelBase, edition.TrackWidth));
        Assert.StartsWith(main.Name + " ", edition.Name);
        // The extra 1 is the space after the main name, so at least one character must follow it.
        Assert.True(edition.Name.Length > main.Name.Length + 1, $"{edition.Name} has no suffix of its own");
        Assert.NotEqual(main.Paint, edition.Paint);
        Assert.NotEqual(main.WheelRadius, edition.WheelRadius);
    }

    [Fact]
    public void FifteenWheelSetsLookDifferent()
    {
        var sets = WheelSets.All;
        Assert.Equal(15, sets.Count);
        for (int i = 0; i < sets.Count; i++)
            Assert.Equal(i, sets[i].Index);
        Assert.Equal(15, sets.Select(s => s.Name).Distinct().Count());
        // Sets may share a rim style if spokes, colour or chrome tell them apart; the next check
        // still demands six styles overall.
        Assert.Equal(15, sets.Select(s => (s.RimStyle, s.Spokes, s.RimColor, s.Chrome)).Distinct().Count());
        Assert.True(sets.Select(s => s.RimStyle).Distinct().Count() >= 6);
        Assert.Contains(sets, s => s.Spokes == 3);
        Assert.Contains(sets, s => s.Spokes == 12);
        Assert.Contains(sets, s => s.Chrome);
        Assert.Contains(sets, s => !s.Chrome);
        Assert.True(sets.Max(s => s.TyreWidth) - sets.Min(s => s.TyreWidth) >= 0.08f);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(13)]
    public void WheelSetRejectsSpokeCountsOutsideThreeToTwelve(int spokes)
    {
        // The values 2 and 13 sit just outside the accepted range. IsType wants this exact
        // exception type, so a plain ArgumentException would fail.
        var ex = Record.Exception(() => new WheelSetDefinition(0, "x", RimStyle.Spokes, spokes, Garagem.Platform.Rendering.Rgba.White, false, 0.2f, 0.6f));
        Assert.IsType<ArgumentOutOfRangeException>(ex);
    }

    [Fact]
    public void SoundBoxesAreDistinct()
    {
        var boxes = SoundBoxes.All;
        // A minimum rather than an exact count, so a box can be added if its name and style are
        // both new.
        Assert.True(boxes.Count >= 4);
        for (int i = 0; i < boxes.Count; i++)
            Assert.Equal(i, boxes[i].Index);
        Assert.Equal(boxes.Count, boxes.Select(b => b.Name).Distinct().Count());
        Assert.Equal(boxes.Count, boxes.Select(b => b.Style).Distinct().Count());
        Assert.Contains(boxes, b => b.Woofers == 1);
        Assert.Contains(boxes, b => b.Woofers == 2);
        Assert.Contains(boxes, b => b.Tweeters > 0);
    }
}
