using System.Numerics;
using Garagem.Activities;

namespace Garagem.Tests.Activities;

/// <summary>The activities' scoring rules: drift thresholds, combo and cap; parking poses; checkpoints in order; camera line; stars and pay.</summary>
public sealed class ScoringRulesTests
{
    [Theory]
    [InlineData(9.9f, 80f, false)]
    [InlineData(10f, 30f, true)]
    [InlineData(-10f, 30f, true)]
    [InlineData(25f, 29.9f, false)]
    [InlineData(45f, 60f, true)]
    [InlineData(0f, 120f, false)]
    // Going backwards (heading turned round against the travel) is no drift.
    [InlineData(170f, 40f, false)]
    public void A_slide_scores_only_from_ten_degrees_at_thirty_kmh(float angle, float kmh, bool scores)
    {
        var d = new PontuacaoDrift();
        for (int i = 0; i < 50; i++)
            d.Passo(0.02f, angle, kmh);
        Assert.Equal(scores, d.Pontos > 0f);
        Assert.Equal(scores, PontuacaoDrift.Conta(angle, kmh));
    }

    [Fact]
    public void Points_a_second_never_pass_the_cap_however_wide_and_fast_or_long_the_slide()
    {
        var d = new PontuacaoDrift();
        // A minute of circling flat out at the widest angle: the combo climbs to its top, the cap holds.
        for (int i = 0; i < 3000; i++)
            d.Passo(0.02f, 60f, 200f);
        Assert.Equal(PontuacaoDrift.ComboMaximo, d.Combo);
        Assert.InRange(d.Pontos, 0f, PontuacaoDrift.PontosPorSegundoMax * 60f + 0.5f);
        Assert.True(d.Pontos > PontuacaoDrift.PontosPorSegundoMax * 55f, $"{d.Pontos}");
    }

    [Theory]
    // A straight gap of less than the window keeps the combo; longer loses it.
    [InlineData(2.9f, true)]
    [InlineData(3.1f, false)]
    public void The_combo_survives_a_straight_gap_only_within_the_window(float gapSeconds, bool kept)
    {
        var d = new PontuacaoDrift();
        for (int i = 0; i < 250; i++)
            d.Passo(0.02f, 20f, 50f);
        Assert.Equal(3, d.Combo);
        for (float t = 0f; t < gapSeconds - 1e-4f; t += 0.02f)
            d.Passo(0.02f, 0f, 50f);
        d.Passo(0.02f, 20f, 50f);
        Assert.Equal(kept ? 3 : 1, d.Combo);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0.5f, 0.5f, 7f, true)]
    [InlineData(0f, 0.81f, 0f, false)]
    [InlineData(0f, 0f, 8.5f, false)]
    // Reversed into the space counts: the space has no front.
    [InlineData(0f, 0f, 183f, true)]
    [InlineData(0f, 0f, 90f, false)]
    [InlineData(0.7f, 0f, -7.9f, true)]
    public void A_parking_pose_is_inside_by_distance_and_angle(float dx, float dz, float headingOff, bool inside)
    {
        var space = new Vector2(20f, -12f);
        Assert.Equal(inside, Estacionamento.Dentro(space + new Vector2(dx, dz), 30f + headingOff, space, 30f));
    }

    [Fact]
    public void Checkpoints_count_only_in_order_and_a_skipped_one_is_reported_missed()
    {
        var route = new Percurso(new[] { new Vector2(0f, 10f), new Vector2(0f, 20f), new Vector2(0f, 30f) }, 4f);
        Assert.True(route.Passo(new Vector2(1f, 9f)));
        // Straight to the last one: missed, not counted.
        Assert.False(route.Passo(new Vector2(0f, 30f)));
        Assert.True(route.Perdido);
        Assert.Equal(1, route.Feitos);
        Assert.False(route.Concluido);
        Assert.True(route.Passo(new Vector2(0f, 21f)));
        Assert.False(route.Perdido);
        Assert.True(route.Passo(new Vector2(0f, 30f)));
        Assert.True(route.Concluido);
        Assert.False(route.Passo(new Vector2(0f, 30f)));
    }

    // A lap that finishes on its start line showed "ponto perdido!" from its first second.
    [Fact]
    public void A_lap_finishing_on_its_start_is_not_missed_at_the_start_but_is_when_driven_into_early()
    {
        var lap = new Percurso(new[] { new Vector2(0f, 50f), new Vector2(50f, 50f), new Vector2(0f, -3f) }, 9f);
        Assert.False(lap.Passo(Vector2.Zero));
        Assert.False(lap.Passo(new Vector2(0f, 2f)));
        Assert.False(lap.Perdido);
        Assert.False(lap.Passo(new Vector2(0f, 20f)));
        // Back into the finish before the first checkpoint: that is a shortcut.
        Assert.False(lap.Passo(new Vector2(0f, 1f)));
        Assert.True(lap.Perdido);
        Assert.True(lap.Passo(new Vector2(0f, 48f)));
        Assert.True(lap.Passo(new Vector2(48f, 50f)));
        Assert.True(lap.Passo(new Vector2(0f, -1f)));
        Assert.True(lap.Concluido);
    }

    [Theory]
    [InlineData(-1f, 0f, 1f, 0f, true)]
    [InlineData(1f, 0f, -1f, 0f, true)]
    [InlineData(-1f, 0f, -0.1f, 0f, false)]
    [InlineData(-1f, 6f, 1f, 6f, false)]
    [InlineData(-1f, 4.5f, 1f, 4.5f, true)]
    public void The_camera_counts_a_crossing_of_its_line_within_the_road(float ax, float az, float bx, float bz, bool crossed) =>
        Assert.Equal(crossed, Radar.Cruzou(new Vector2(10f + ax, az), new Vector2(10f + bx, bz), new Vector2(10f, 0f), Vector2.UnitX, 5f));

    [Theory]
    [InlineData(61f, false, 0)]
    [InlineData(60f, true, 1)]
    [InlineData(45f, true, 2)]
    [InlineData(10f, true, 3)]
    [InlineData(float.NaN, true, 0)]
    [InlineData(149f, false, 0)]
    [InlineData(150f, false, 1)]
    [InlineData(5000f, false, 3)]
    public void Stars_count_the_fixed_thresholds_reached(float result, bool lowerBetter, int stars)
    {
        var limits = lowerBetter ? new[] { 60f, 45f, 30f } : new[] { 150f, 600f, 1500f };
        Assert.Equal(stars, Estrelas.Contar(result, limits, lowerBetter));
    }

    [Theory]
    [InlineData(1, 0, 1, 5_000f)]
    [InlineData(5, 0, 1, 60_000f)]
    [InlineData(5, 0, 3, 120_000f)]
    [InlineData(3, 1, 2, 12_500f)]
    [InlineData(3, 2, 2, 1_250f)]
    [InlineData(3, 3, 1, 1_250f)]
    [InlineData(4, 0, 0, 0f)]
    public void The_first_time_a_star_is_earned_it_pays_by_difficulty_and_a_repeat_a_little(int difficulty, int before, int now, float pays) =>
        Assert.Equal(pays, Estrelas.Premio(difficulty, before, now));
}
