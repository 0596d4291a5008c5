/*
 * Checks that each panel script finds its button by name, turns the panel towards its other
 * rotation on a press, and moves at a pace set by time, not by the number of frames. Rig builds
 * the canvas, buttons and panel; a first Step then lets the script bind its button before Click
 * presses it. A panel that starts away from shut moves without a press. RunSeconds passes time and
 * DegreesFrom measures the angle left, expected to shrink as e^-t: 65 degrees become about 3.2
 * after three seconds.
 */
using System.Numerics;
using Garagem.CarBody;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.CarBody;

/// <summary>The six hinged-panel scripts on a bare panel object with a button on a canvas.</summary>
public sealed class OpeningPanelTests : IDisposable
{
    private static readonly Vector3 Open = new(0f, -65f, 0f);
    private readonly TestWorld _world = TestWorld.Empty();
    private SceneObject _canvas = null!;

    public void Dispose() => _world.Dispose();

    public static TheoryData<string, string> ScriptsAndButtons => new()
    {
        { nameof(CAPO), "CAPO1" },
        { nameof(PORTAATRASDIREITA), "PORTAATRASDIREITO1" },
        { nameof(PORTAATRASESQUERDA), "PORTAATRASESQUERDO" },
        { nameof(PORTADIREITA), "PORTADIREITO" },
        { nameof(PORTAESQUERDA), "PORTAESQUERDO" },
        { nameof(PortaMalaUno), "PortaUno" },
    };

    /// <summary>
    /// Names outside the first five arms get PortaMalaUno, so a script added to ScriptsAndButtons
    /// needs its own arm here.
    /// </summary>
    private static OpeningPanel AddScript(SceneObject panel, string script) => script switch
    {
        nameof(CAPO) => panel.AddComponent<CAPO>(),
        nameof(PORTAATRASDIREITA) => panel.AddComponent<PORTAATRASDIREITA>(),
        nameof(PORTAATRASESQUERDA) => panel.AddComponent<PORTAATRASESQUERDA>(),
        nameof(PORTADIREITA) => panel.AddComponent<PORTADIREITA>(),
        nameof(PORTAESQUERDA) => panel.AddComponent<PORTAESQUERDA>(),
        _ => panel.AddComponent<PortaMalaUno>(),
    };

    /// <summary>A canvas with buttons of the given names, and a panel object at the start rotation carrying the script.</summary>
    private (SceneObject Panel, Button[] Buttons) Rig(string script, Quaternion start, params string[] buttonNames)
    {
        SceneObject panel = null!;
        var buttons = new Button[buttonNames.Length];
        // The callback fills panel and buttons, which are returned below, so Build has to run it
        // before it returns.
        _world.Driver.Build(() =>
        {
            _canvas = UiKit.Canvas(_world.Host, "Tela");
            for (int i = 0; i < buttonNames.Length; i++)
                buttons[i] = UiKit.Button(_canvas, buttonNames[i], buttonNames[i], Anchor.TopLeft, 10f + 160f * i, 10f, 150f, 50f, UiKit.Blue);
            panel = new SceneObject(_world.Host, "Painel");
            panel.Transform.LocalRotation = start;
            var s = AddScript(panel, script);
            s.PortaMalas = panel;
            // RotacIncial is the open rotation that the first press selects, and RotacFinal the
            // shut one the script seeks before any press.
            s.RotacIncial = Open;
            s.RotacFinal = Vector3.Zero;
        });
        return (panel, buttons);
    }

    /// <summary>Degrees between the panel's rotation and the one made from the Euler angles.</summary>
    private static float DegreesFrom(SceneObject panel, Vector3 euler)
    {
        var target = Rotations.Euler(euler.X, euler.Y, euler.Z);
        // The dot product is the cosine of half the angle, so a turn of 65 degrees gives cos 32.5
        // = 0.843. Abs is needed because q and -q are the same rotation, and Min keeps a rounding
        // excess above 1 from making Acos return NaN.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(panel.Transform.LocalRotation), target)));
        return 2f * MathF.Acos(dot) / Rotations.DegreesToRadians;
    }

    private void RunSeconds(float seconds, float fps)
    {
        // Rounded, not cut, so that a product just below a whole number does not lose a frame.
        int frames = (int)MathF.Round(seconds * fps);
        _world.Driver.RunFrames(frames, 1f / fps);
    }

    [Theory]
    [MemberData(nameof(ScriptsAndButtons))]
    public void Each_script_binds_its_own_button_and_each_press_flips_the_target(string script, string button)
    {
        var (panel, buttons) = Rig(script, Quaternion.Identity, button);
        _world.Driver.Step();
        // Exactly one listener: a second would flip the target back on the same press.
        Assert.Equal(1, buttons[0].OnClick.ListenerCount);

        Assert.True(_world.Driver.Click(buttons[0]));
        RunSeconds(3f, 60f);
        // About 95 % of the turn is covered after three seconds.
        Assert.InRange(DegreesFrom(panel, Open), 1.5f, 5f);

        // The panel is still about 3 degrees short of open, so it has some 62 to cover and about
        // 3.1 are left at the end.
        Assert.True(_world.Driver.Click(buttons[0]));
        RunSeconds(3f, 60f);
        Assert.InRange(DegreesFrom(panel, Vector3.Zero), 1.5f, 5f);
        Assert.DoesNotContain(_world.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    // Each frame removes the fraction dt of the remaining turn: e^-1 of it is left after a second at any steady rate.
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void The_swing_covers_the_same_share_per_second_at_any_frame_rate(float fps)
    {
        var (panel, buttons) = Rig(nameof(CAPO), Quaternion.Identity, "CAPO1");
        _world.Driver.Step(1f / fps);
        _world.Driver.Click(buttons[0], 1f / fps);
        // The click has already used one frame of this length, so the rest brings the total to two
        // seconds. e^-2 leaves about 0.135 of the turn; at 30 frames a second the steps leave
        // (29/30)^60 = 0.131, within the 15 percent allowed.
        RunSeconds(2f - 1f / fps, fps);
        float remaining = DegreesFrom(panel, Open) / 65f;
        Assert.InRange(remaining, MathF.Exp(-2f) * 0.85f, MathF.Exp(-2f) * 1.15f);
    }

    [Fact]
    public void At_30_and_60_frames_per_second_the_panel_is_at_about_the_same_angle_after_the_same_time()
    {
        // One host per thread: the two runs are two panels of the same world, one after the other.
        float AngleAfter(float fps)
        {
            var panel = new SceneObject(_world.Host, "Porta" + fps);
            // Starting open is enough to set the panel moving towards RotacFinal, so this run
            // needs no button.
            panel.Transform.LocalRotation = Rotations.Euler(Open.X, Open.Y, Open.Z);
            _world.Driver.Build(() =>
            {
                var s = panel.AddComponent<PORTADIREITA>();
                s.PortaMalas = panel;
                s.RotacIncial = Open;
                s.RotacFinal = Vector3.Zero;
            });
            _world.Driver.RunFrames((int)(1.5f * fps), 1f / fps);
            return DegreesFrom(panel, Vector3.Zero);
        }

        float at30 = AngleAfter(30f), at60 = AngleAfter(60f);
        Assert.InRange(at30, 65f * MathF.Exp(-1.5f) * 0.85f, 65f * MathF.Exp(-1.5f) * 1.15f);
        // The float third argument is a tolerance in degrees, not a number of decimals. 45 steps
        // of 1/30 leave about 14.1 degrees and 90 steps of 1/60 about 14.3.
        Assert.Equal(at60, at30, 1.5f);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.7f)]
    public void A_frame_of_a_second_or_longer_puts_the_panel_on_its_target(float frameSeconds)
    {
        var (panel, buttons) = Rig(nameof(PortaMalaUno), Quaternion.Identity, "PortaUno");
        _world.Driver.Step();
        // The frame that carries the click also turns the panel. A share of 1.7 has to act as the
        // whole turn, not carry the panel on to 110.5 degrees.
        _world.Driver.Click(buttons[0], frameSeconds);
        var target = Rotations.Euler(Open.X, Open.Y, Open.Z);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(panel.Transform.LocalRotation, target)), 6);
    }

    [Fact]
    public void A_panel_that_starts_away_from_its_shut_rotation_swings_shut_without_a_press()
    {
        var (panel, _) = Rig(nameof(PORTAESQUERDA), Rotations.Euler(0f, 40f, 0f), "PORTAESQUERDO");
        float before = DegreesFrom(panel, Vector3.Zero);
        RunSeconds(3f, 60f);
        Assert.Equal(40f, before, 3);
        Assert.InRange(DegreesFrom(panel, Vector3.Zero), 1f, 3f);
    }

    [Fact]
    public void A_press_during_a_swing_reverses_it_from_where_the_panel_is()
    {
        var (panel, buttons) = Rig(nameof(CAPO), Quaternion.Identity, "CAPO1");
        _world.Driver.Step();
        _world.Driver.Click(buttons[0]);
        RunSeconds(0.5f, 60f);
        // Half a second covers 1 - e^-0.5 of the turn, about 25.6 of the 65 degrees.
        float openedBy = 65f - DegreesFrom(panel, Open);
        Assert.InRange(openedBy, 20f, 30f);

        _world.Driver.Click(buttons[0]);
        float afterPress = DegreesFrom(panel, Vector3.Zero);
        // The click's own frame already moves the panel back, by at most a twentieth of the way.
        Assert.InRange(afterPress, openedBy * 0.95f, openedBy);
        _world.Driver.Step();
        Assert.True(DegreesFrom(panel, Vector3.Zero) < afterPress);
    }

    // The rear left door's name has no trailing "1", while the hood's and the rear right door's do.
    [Theory]
    [InlineData(nameof(PORTAATRASESQUERDA), "PORTAATRASESQUERDO1", "PORTAATRASESQUERDO")]
    [InlineData(nameof(CAPO), "CAPO", "CAPO1")]
    [InlineData(nameof(PORTAATRASDIREITA), "PORTAATRASDIREITO", "PORTAATRASDIREITO1")]
    public void A_button_named_with_or_without_the_wrong_trailing_digit_is_not_found(string script, string wrongName, string rightName)
    {
        // Ten degrees off shut shrink to about 0.5 in three seconds, while a panel that had opened
        // would be some 60 degrees away.
        var (panel, buttons) = Rig(script, Rotations.Euler(0f, 10f, 0f), wrongName);
        _world.Driver.Step();
        Assert.Equal(0, buttons[0].OnClick.ListenerCount);
        Assert.Contains(_world.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "Botão da peça não encontrado: " + rightName);

        // The panel still settles shut and never opens.
        _world.Driver.Click(buttons[0]);
        RunSeconds(3f, 60f);
        Assert.InRange(DegreesFrom(panel, Vector3.Zero), 0f, 1f);
    }

    [Fact]
    public void An_inactive_object_with_the_button_name_is_not_found()
    {
        var (_, buttons) = Rig(nameof(CAPO), Quaternion.Identity, "CAPO1");
        // Switched off before the first Step, since that is when the script looks for its button.
        buttons[0].Owner.SetActive(false);
        _world.Driver.Step();
        Assert.Equal(0, buttons[0].OnClick.ListenerCount);
    }
}
