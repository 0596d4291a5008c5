/*
 * Checks the scripts that change graphics at run time: Graficos switches the whole quality level,
 * Sombras forces the shadow mode, and Otimizacao turns objects on or off by their distance from
 * the player. Each test adds its script to an empty world and moves time by hand through the
 * driver, so the order inside a frame matters: first-frame hooks, then fixed steps, then frame
 * updates. Graficos and Sombras both write to Host.Quality, where the last writer wins. The
 * culling tests mostly share CullingRig, which places props at given offsets from a tagged player.
 */
using System.Numerics;
using Garagem.Platform.Rendering;
using Garagem.Platform;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.Settings;

public sealed class GraphicsScriptsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so quality settings and log
    /// lines do not leak from one case to the next.
    /// </summary>
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    private Host Host => _world.Host;

    /// <summary>
    /// Each row gives the presses, then the level and shadow mode that must remain. High followed
    /// by Low ends at level 0 with no shadows, so nothing of the earlier press may survive.
    /// </summary>
    public static TheoryData<string[], int, ShadowMode> LevelSequences => new()
    {
        { new[] { "High", "Low" }, 0, ShadowMode.None },
        { new[] { "Low", "Medium" }, 1, ShadowMode.HardOnly },
        { new[] { "Low", "High" }, 2, ShadowMode.HardAndSoft },
        { new[] { "Medium", "Medium" }, 1, ShadowMode.HardOnly },
    };

    [Theory]
    [MemberData(nameof(LevelSequences))]
    public void Each_button_switches_the_whole_level_the_last_one_wins(string[] presses, int level, ShadowMode shadows)
    {
        var g = _world.Add<Graficos>("Graficos");
        foreach (string p in presses)
        {
            // Only "Low" and "Medium" are matched by name; any other text in a row presses High.
            if (p == "Low") g.Low();
            else if (p == "Medium") g.Medium();
            else g.High();
        }
        Assert.Equal(level, Host.Quality.QualityLevel);
        Assert.Equal(shadows, Host.Quality.Shadows);
        Assert.Equal(QualityPreset.For(level), Host.Quality.Preset);
    }

    [Fact]
    public void Lower_levels_draw_less_and_pull_the_fog_in_ahead_of_the_far_plane()
    {
        var low = QualityPreset.For(0);
        var medium = QualityPreset.For(1);
        var high = QualityPreset.For(2);
        Assert.True(low.MaxLights < medium.MaxLights && medium.MaxLights < high.MaxLights);
        Assert.True(low.DrawDistanceMetres < medium.DrawDistanceMetres);
        // The top level passes the scene's own far plane and fog end through unchanged; only lower
        // levels shorten them.
        Assert.Equal(1000f, high.FarPlane(1000f));
        Assert.Equal(260f, high.FogEnd(260f));
        // A scene with fog: the fog is complete before the shortened far plane cuts anything.
        Assert.True(low.FogEnd(260f) < low.FarPlane(1000f));
        // A scene without fog gets none from a low level.
        Assert.Equal(0f, low.FogEnd(0f));
        // Levels outside 0 to 2 fall back to the nearest valid one: -3 reads as 0 and 9 as 2.
        Assert.Equal(QualityPreset.For(0), QualityPreset.For(-3));
        Assert.Equal(QualityPreset.For(2), QualityPreset.For(9));
    }

    [Fact]
    public void Sombras_starts_without_shadows_then_forces_full_shadows_every_frame_whatever_the_level_set()
    {
        var sombras = _world.Add<Sombras>("Sombras");
        // HardOnly is a value Sombras writes in neither of its hooks, so the full shadows seen
        // after the step must come from the script.
        Host.Quality.Shadows = ShadowMode.HardOnly;
        // First frame: the first-frame hook sets none, then the frame update of the same frame sets full.
        var seen = new List<ShadowMode>();
        _world.Driver.Step();
        seen.Add(Host.Quality.Shadows);
        var g = _world.Add<Graficos>("Graficos");
        g.Low();
        // Low takes effect at once, between frames. The next step then brings full shadows back,
        // because Sombras writes them again in its frame update.
        Assert.Equal(ShadowMode.None, Host.Quality.Shadows);
        _world.Driver.Step();
        seen.Add(Host.Quality.Shadows);
        Assert.Equal(new[] { ShadowMode.HardAndSoft, ShadowMode.HardAndSoft }, seen);
        // Sombras overrides the shadow mode only; the level chosen by Low stays at 0.
        Assert.Equal(0, Host.Quality.QualityLevel);

        // Switched off, it leaves the setting as it last was.
        sombras.Owner.SetActive(false);
        // Low sets the mode to None again, and three frames with Sombras inactive must leave it
        // there.
        g.Low();
        _world.Driver.RunFrames(3);
        Assert.Equal(ShadowMode.None, Host.Quality.Shadows);
    }

    [Fact]
    public void Between_its_first_frame_and_its_first_update_Sombras_leaves_no_shadows()
    {
        // Starting from full shadows makes the None seen by the probe meaningful: it can only come
        // from the first-frame hook of Sombras.
        Host.Quality.Shadows = ShadowMode.HardAndSoft;
        var probe = _world.Add<FixedStepProbe>("Sonda");
        _world.Add<Sombras>("Sombras");
        // One fixed step runs after the first-frame hooks and before the frame updates.
        _world.Driver.Step(FrameClock.FixedStepSeconds);
        Assert.Equal(new[] { ShadowMode.None }, probe.Seen);
        Assert.Equal(ShadowMode.HardAndSoft, Host.Quality.Shadows);
    }

    [Fact]
    public void The_player_switch_turns_drawn_shadows_off_without_touching_the_scene_value()
    {
        // Two values are kept apart: Shadows is what the scene asked for, EffectiveShadows is what
        // gets drawn once the player's switch is applied. Since the switch never overwrites the
        // first, turning it back on restores the scene's mode.
        Host.Quality.Shadows = ShadowMode.HardAndSoft;
        Host.Quality.ShadowsAllowed = false;
        Assert.Equal(ShadowMode.None, Host.Quality.EffectiveShadows);
        Assert.Equal(ShadowMode.HardAndSoft, Host.Quality.Shadows);
        Host.Quality.ShadowsAllowed = true;
        Assert.Equal(ShadowMode.HardAndSoft, Host.Quality.EffectiveShadows);
    }

    /// <summary>
    /// Samples the shadow mode during fixed steps, the one moment between the first-frame hooks and
    /// the frame updates when a script can see what the former left behind.
    /// </summary>
    private sealed class FixedStepProbe : Script
    {
        public List<ShadowMode> Seen { get; } = new();

        protected override void OnFixedStep() => Seen.Add(Owner.Host.Quality.Shadows);
    }

    // ---------------- Otimizacao ----------------

    private (Otimizacao Culling, SceneObject Player, SceneObject[] Props) CullingRig(float? max, params Vector3[] at)
    {
        SceneObject player = null!;
        var props = new SceneObject[at.Length];
        Otimizacao culling = null!;
        // Player, props and script are made in one build, so the player is already tagged and the
        // list filled when Otimizacao runs its first frame.
        _world.Driver.Build(() =>
        {
            player = new SceneObject(Host, "Carro") { Tag = "Player" };
            // The player stands away from the world origin and the props are placed relative to
            // it, so a distance measured from the origin would give wrong results.
            player.Transform.Position = new Vector3(10f, 0f, 10f);
            for (int i = 0; i < at.Length; i++)
            {
                props[i] = new SceneObject(Host, "Prop" + i);
                props[i].Transform.Position = player.Transform.Position + at[i];
            }
            culling = new SceneObject(Host, "Otimizacao").AddComponent<Otimizacao>();
            culling._OBJETOS = props;
            if (max is float m)
                culling.DistanciaMaxima = m;
        });
        return (culling, player, props);
    }

    /// <summary>
    /// A null maximum keeps the script's own default, which the first three rows pin at 100: 99.9
    /// is on, 100 is already off. With a maximum of 0 even distance 0 is off, because 0 is not less
    /// than 0.
    /// </summary>
    public static TheoryData<float?, float, bool> Boundaries => new()
    {
        { null, 100f, false },
        { null, 99.9f, true },
        { null, 100.1f, false },
        { 30f, 29.99f, true },
        { 30f, 30f, false },
        { 0f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void An_object_is_active_only_strictly_inside_the_distance(float? max, float distance, bool active)
    {
        // Along a diagonal, so the test measures the real 3D distance and not one axis.
        var dir = Vector3.Normalize(new Vector3(1f, 2f, 2f));
        // The direction is (1, 2, 2) divided by its length 3, so distance 30 puts the prop at
        // offset (10, 20, 20). No single axis reaches 30, and a check on one axis would wrongly
        // keep it on.
        var rig = CullingRig(max, dir * distance);
        _world.Driver.Step();
        Assert.Equal(active, rig.Props[0].ActiveSelf);
        Assert.Equal(distance, rig.Culling.DistanciaDoPlayer, 3);
    }

    [Fact]
    public void Objects_switch_back_on_as_the_player_comes_near_and_the_last_distance_is_the_last_entrys()
    {
        var rig = CullingRig(null, new Vector3(150f, 0f, 0f), new Vector3(0f, 0f, 50f));
        _world.Driver.Step();
        Assert.False(rig.Props[0].ActiveSelf);
        Assert.True(rig.Props[1].ActiveSelf);
        Assert.Equal(50f, rig.Culling.DistanciaDoPlayer, 3);

        // Moving 100 along X leaves the first prop 50 away, inside the default 100. The second is
        // now at offset (-100, 0, 50), about 111.8 away, and goes off.
        rig.Player.Transform.Position += new Vector3(100f, 0f, 0f);
        _world.Driver.Step();
        Assert.True(rig.Props[0].ActiveSelf);
        Assert.False(rig.Props[1].ActiveSelf);
    }

    [Fact]
    public void The_player_in_its_own_list_stays_on_until_the_distance_is_zero()
    {
        var rig = CullingRig(null);
        rig.Culling._OBJETOS = new[] { rig.Player };
        _world.Driver.RunFrames(2);
        Assert.True(rig.Player.ActiveSelf);
        // The player's distance to itself is 0, which is below the default 100 but not below 0, so
        // only this change switches it off.
        rig.Culling.DistanciaMaxima = 0f;
        _world.Driver.Step();
        Assert.False(rig.Player.ActiveSelf);
    }

    [Fact]
    public void A_player_tagged_later_is_not_picked_up_and_each_frame_logs_the_missing_player()
    {
        SceneObject prop = null!;
        _world.Driver.Build(() =>
        {
            prop = new SceneObject(Host, "Prop");
            new SceneObject(Host, "Otimizacao").AddComponent<Otimizacao>()._OBJETOS = new[] { prop };
        });
        _world.Driver.Step();
        new SceneObject(Host, "Carro") { Tag = "Player" };
        _world.Driver.RunFrames(2);
        // One line comes from the frame without a player and two from the frames after the car was
        // tagged: the player is looked up once, at the start, and not searched for again.
        Assert.Equal(3, Host.Log.Lines.Count(l => l.Text.Contains("Otimizacao.", StringComparison.Ordinal)));
        Assert.True(prop.ActiveSelf);
    }

    [Fact]
    public void A_missing_entry_ends_the_frame_there_after_the_entries_before_it()
    {
        // Both props lie beyond the default 100, so each would go off if its turn came. With null
        // between them, the first is switched off, the null raises the exception and the second
        // keeps its state for that frame.
        var rig = CullingRig(null, new Vector3(500f, 0f, 0f), new Vector3(600f, 0f, 0f));
        rig.Culling._OBJETOS = new[] { rig.Props[0], null!, rig.Props[1] };
        _world.Driver.Step();
        Assert.False(rig.Props[0].ActiveSelf);
        Assert.True(rig.Props[1].ActiveSelf);
        Assert.Contains(Host.Log.Lines, l => l.Text.Contains("NullReferenceException", StringComparison.Ordinal));
    }
}
