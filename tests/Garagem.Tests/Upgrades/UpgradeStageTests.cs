/*
 * Measures upgrades by driving a tuned car on TuningTrack and comparing figures. Stages pairs each
 * part and stage with the figure it should move and the direction, Measure picks the track run for
 * that figure, and the theory compares the stage with the one below it. A last test checks what a
 * full engine upgrade does beyond acceleration.
 */
using Garagem.Content;
using Garagem.Driving;
using Garagem.Upgrades;

namespace Garagem.Tests.Upgrades;

/// <summary>Every stage of every part moves its own figure on the test track by at least 5 % against the stage before.</summary>
public sealed class UpgradeStageTests
{
    /// <summary>
    /// Public because the public Stages method has it as a type argument.
    /// </summary>
    public enum Figure
    {
        ZeroTo100,
        Brake100To0,
        SkidPadG,
        LaneChangeRoll,
        SlideSeconds,
    }

    // Part, stage, the figure it moves, and whether that figure should rise (true) or fall.
    public static TheoryData<Peca, int, Figure, bool> Stages() => new()
    {
        { Peca.Motor, 1, Figure.ZeroTo100, false },
        { Peca.Motor, 2, Figure.ZeroTo100, false },
        { Peca.Motor, 3, Figure.ZeroTo100, false },
        { Peca.Cambio, 1, Figure.ZeroTo100, false },
        { Peca.Cambio, 2, Figure.ZeroTo100, false },
        { Peca.Cambio, 3, Figure.ZeroTo100, false },
        { Peca.Freios, 1, Figure.Brake100To0, false },
        { Peca.Freios, 2, Figure.Brake100To0, false },
        { Peca.Freios, 3, Figure.Brake100To0, false },
        { Peca.Pneus, 1, Figure.SkidPadG, true },
        { Peca.Pneus, 2, Figure.SkidPadG, true },
        // Drift tyres: less grip at the rear, so the slide lasts longer.
        { Peca.Pneus, 3, Figure.SlideSeconds, true },
        { Peca.Suspensao, 1, Figure.LaneChangeRoll, false },
        { Peca.Suspensao, 2, Figure.LaneChangeRoll, false },
        { Peca.Suspensao, 3, Figure.LaneChangeRoll, false },
    };

    /// <summary>
    /// SlideSeconds is the fallback arm, so a new Figure needs its own arm or it will be measured
    /// as a slide.
    /// </summary>
    private static float Measure(Figure figure, CarDefinition car, CarTuning t) => figure switch
    {
        Figure.ZeroTo100 => TuningTrack.ZeroTo100(car, t),
        Figure.Brake100To0 => TuningTrack.Brake100To0(car, t),
        Figure.SkidPadG => TuningTrack.SkidPadG(car, t),
        Figure.LaneChangeRoll => TuningTrack.LaneChangeRoll(car, t),
        _ => TuningTrack.SlideSeconds(car, t),
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void Each_stage_moves_its_own_figure_by_at_least_five_percent(Peca part, int stage, Figure figure, bool rises)
    {
        var car = CarCatalog.Main[3];
        var stock = CarTuning.For(car);
        // The base is the stage just below, not stock: stage 3 must gain on stage 2, and stage 1
        // is compared with stage 0. Other parts stay stock, so only the part under test can move
        // the figure.
        float before = Measure(figure, car, CarUpgrades.Stock.With(part, stage - 1).Apply(stock));
        float after = Measure(figure, car, CarUpgrades.Stock.With(part, stage).Apply(stock));
        // Checked before dividing, because an infinite or NaN figure would turn the change into a
        // number that says nothing about the cause.
        Assert.True(float.IsFinite(before) && float.IsFinite(after), $"{figure}: {before} → {after}");
        // Relative and signed: a time falling from 8.0 to 7.5 s gives -0.0625 and passes, while
        // 8.0 to 7.7 s gives -0.0375 and fails.
        float change = (after - before) / before;
        if (rises)
            Assert.True(change >= 0.05f, $"{part} {stage}: {figure} {before:F3} → {after:F3} ({change:P1})");
        else
            Assert.True(change <= -0.05f, $"{part} {stage}: {figure} {before:F3} → {after:F3} ({change:P1})");
    }

    [Fact]
    public void Engine_stages_also_raise_the_top_speed_and_leave_the_brakes_alone()
    {
        var car = CarCatalog.Main[3];
        var stock = CarTuning.For(car);
        var tuned = CarUpgrades.Stock.With(Peca.Motor, 3).Apply(stock);
        Assert.True(TuningTrack.TopKmh(car, tuned) > TuningTrack.TopKmh(car, stock) * 1.05f);
        // Compared exactly: engine stages must pass the brake figure through unchanged, or they
        // would also shift what the Freios rows measure.
        Assert.Equal(stock.BrakeDeceleration, tuned.BrakeDeceleration);
    }
}
