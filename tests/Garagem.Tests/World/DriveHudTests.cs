/*
 * Exercises the HUD through a running driving scene: settings are changed or buttons and keys
 * pressed, some frames run, and then panel state and computed rectangles are read. Overlaps is the
 * main tool of the layout tests; it returns readable descriptions, so an empty list means success
 * and a failure names the pieces. SetScale applies a scale and window size in the order the layout
 * needs. The remaining tests follow folding and pinning into the settings file and back, the hide
 * key with its binding, and folding caused by speed.
 */
using System.Numerics;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Settings;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.World;

/// <summary>The driving HUD: its pieces apart at every interface scale, folding panels, the hide key, folding at speed.</summary>
public sealed class DriveHudTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Game(GameScenes.Drive);

    public DriveHudTests()
    {
        // The helpers below use First, Single and a null-forgiving lookup, which would fail if the
        // scene's HUD weren't built yet.
        Assert.True(_world.Driver.RunUntil(() => Scene.Active == GameScenes.Drive, 50));
        _world.Driver.RunFrames(3);
    }

    public void Dispose() => _world.Dispose();

    private Host Host => _world.Host;
    private SettingsHub Hub => Host.GetSystem<SettingsHub>();
    private ArranjoHud Hud => Host.FindScript<ArranjoHud>()!;
    /// <summary>
    /// Searched among the roots because the hide key test must still reach the canvas while it is
    /// inactive.
    /// </summary>
    private SceneObject Canvas => Host.Roots.First(r => r.Name == "JogoCanvas");
    /// <summary>
    /// Single also fails the test when a panel is missing or was built twice.
    /// </summary>
    private PainelDobravel Panel(string name) => Host.FindScripts<PainelDobravel>().Single(p => p.Owner.Name == name);

    /// <summary>
    /// Same order as the PanelFolded and PanelPinned arrays: 0 music, 1 Portas, 2 Luzes.
    /// </summary>
    private static readonly string[] s_panels = { DriveMusic.PanelName, "Portas", "Luzes" };

    /// <summary>
    /// The percentage must be stored before Changed announces it, and the frames come last so the
    /// layout is rebuilt for the new canvas before anything is measured. Changed also announces
    /// other settings a test wrote just before.
    /// </summary>
    private void SetScale(int percent, int width, int height)
    {
        Hub.Settings.UiScalePercent = percent;
        Hub.Changed();
        Host.Ui.FitToWindow(width, height);
        _world.Driver.RunFrames(2);
    }

    // Every shown piece of the HUD's canvas (its direct children), with what covers what.
    private List<string> Overlaps()
    {
        var size = Host.Ui.CanvasSize;
        var shown = new List<(string Name, UiRect Rect)>();
        var t = Canvas.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            // Inactive children and those without a UiElement have no shown rectangle to compare.
            // Only direct children are taken, as a panel's own contents lie over it by design.
            var o = t.GetChild(i).Owner;
            // The coin's "+1" is a passing picture over the view, not a control.
            if (!o.ActiveInHierarchy || o.Name.StartsWith("ImagemContador", StringComparison.Ordinal) || o.GetComponent<UiElement>() is not { } e)
                continue;
            shown.Add((o.Name, e.ComputeRect(size)));
        }
        var found = new List<string>();
        for (int a = 0; a < shown.Count; a++)
        {
            var r = shown[a].Rect;
            // Half a unit of slack keeps rounding in the layout from counting as leaving the
            // canvas.
            if (r.X < -0.5f || r.Y < -0.5f || r.Right > size.X + 0.5f || r.Bottom > size.Y + 0.5f)
                found.Add($"{shown[a].Name} leaves the canvas {size.X:F0}×{size.Y:F0}: {r.X:F0},{r.Y:F0} {r.Width:F0}×{r.Height:F0}");
            // Starting at a + 1 compares each pair once and never a piece with itself.
            for (int b = a + 1; b < shown.Count; b++)
                if (HudLayout.Overlap(r, shown[b].Rect))
                    found.Add($"{shown[a].Name} {Describe(r)} covers {shown[b].Name} {Describe(shown[b].Rect)}");
        }
        return found;
    }

    private static string Describe(UiRect r) => $"({r.X:F0},{r.Y:F0} {r.Width:F0}×{r.Height:F0})";

    private void ShowEveryPiece()
    {
        // The reset button (after its count) and "Entrar na garagem" (near the house) show at times: lay out with both.
        Host.Objects.First(o => o.Name == "Desvirar").SetActive(true);
        // Reached through Objects, since a piece not shown at the moment must be found too.
        Host.Objects.First(o => o.Name == "EntrarGaragem").SetActive(true);
    }

    /// <summary>
    /// Combines two window sizes, each scale the settings offer and both fold states, so a new
    /// entry in UiScales is tested without a change here.
    /// </summary>
    public static TheoryData<int, int, int, bool> Sizes()
    {
        var data = new TheoryData<int, int, int, bool>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
            foreach (int scale in PlayerSettings.UiScales)
                foreach (bool folded in new[] { false, true })
                    data.Add(w, h, scale, folded);
        return data;
    }

    // Regression: the layout was made for the full 1280×720 canvas; at 125 % Música covered Portas.
    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_two_pieces_of_the_HUD_overlap_at_any_scale_folded_or_open(int width, int height, int scale, bool folded)
    {
        // Must come before SetScale, whose frames then lay out the two extra buttons with the
        // rest.
        ShowEveryPiece();
        for (int i = 0; i < PlayerSettings.HudPanels.Length; i++)
            Hub.Settings.PanelFolded[i] = folded;
        // The fold flags written above take effect here, through the call to Changed inside
        // SetScale.
        SetScale(scale, width, height);
        var found = Overlaps();
        Assert.True(found.Count == 0, string.Join("\n", found));

        // Each panel opens in turn and shows whole, its controls apart from every other piece.
        foreach (string name in s_panels)
        {
            var panel = Panel(name);
            // The button is a toggle: clicking it on a panel that is already open would fold it.
            // The state is read afresh for each panel.
            if (panel.Dobrado)
                _world.Click("Dobrar" + name);
            _world.Driver.RunFrames(2);
            Assert.False(panel.Dobrado, $"{name} did not open at {scale} %");
            found = Overlaps();
            Assert.True(found.Count == 0, $"{name} open at {scale} %:\n" + string.Join("\n", found));
        }
    }

    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    [InlineData(200)]
    public void The_debug_and_customisation_panels_open_apart_from_the_rest(int scale)
    {
        ShowEveryPiece();
        SetScale(scale, 1280, 720);
        // The debug panel is opened first and stays open, so customising is checked in the more
        // crowded case.
        _world.Click("Depuracao");
        _world.Driver.RunFrames(2);
        Assert.True(Host.Find("PainelDepuracao") is not null);
        var found = Overlaps();
        Assert.True(found.Count == 0, string.Join("\n", found));
        _world.Click("Personalizar");
        _world.Driver.RunFrames(2);
        // The customisation panel shows whole and its toggle stays clickable to close it.
        Assert.NotNull(Host.Find("PainelPersonalizar"));
        found = Overlaps();
        Assert.True(found.Count == 0, "customising:\n" + string.Join("\n", found));
        // Opening one panel must not close the other.
        Assert.NotNull(Host.Find("PainelDepuracao"));
        _world.Click("Personalizar");
        _world.Driver.RunFrames(2);
        Assert.Null(Host.Find("PainelPersonalizar"));
        // The map and the speedometer must be there once customising ends.
        Assert.NotNull(Host.Find("Minimapa"));
        Assert.NotNull(Host.Find("Velocimetro"));
    }

    [Fact]
    public void At_200_percent_the_drive_keeps_a_canvas_it_fits_on_and_other_scenes_get_the_whole_scale()
    {
        SetScale(200, 1280, 720);
        // Twice the scale on a 720-high window would leave 360 units; the drive stops at its
        // smallest canvas height instead. Precision 0 compares whole units.
        Assert.Equal(ArranjoHud.SmallestCanvas.Y, Host.Ui.CanvasSize.Y, 0);
        Scene.Load(GameScenes.Showroom);
        Assert.True(_world.Driver.RunUntil(() => Scene.Active == GameScenes.Showroom, 50));
        Host.Ui.FitToWindow(1280, 720);
        // The same window and setting in the showroom give the full effect: 720 / 2 = 360.
        Assert.Equal(360f, Host.Ui.CanvasSize.Y, 0);
    }

    [Fact]
    public void Folding_is_remembered_in_the_settings_file_and_comes_back_folded()
    {
        // One panel is folded and a different one pinned, so mixing up the two flags or the panel
        // order would show in the file.
        _world.Click("DobrarPortas");
        _world.Click("FixarLuzes");
        _world.Driver.RunFrames(2);
        Assert.True(Panel("Portas").Dobrado);
        // Folding takes the panel's contents away, so its first door button can't be found.
        Assert.Null(Host.Find(DriveCarBody.ButtonNames[0]));
        var text = System.Text.Encoding.UTF8.GetString(SettingsFile.Serialize(Hub.Settings));
        Assert.Contains("painel.portas.dobrado = 1", text);
        Assert.Contains("painel.luzes.fixo = 1", text);
        Assert.Contains("painel.musica.dobrado = 0", text);

        string path = Path.Combine(_world.DataDirectory, "settings-roundtrip");
        SettingsFile.Save(path, SettingsFile.Serialize(Hub.Settings));
        var back = SettingsFile.Load(path, _ => { }, TimeProvider.System);
        // Portas has index 1 and Luzes index 2, hence true in the middle for folded and at the end
        // for pinned.
        Assert.Equal(new[] { false, true, false }, back.PanelFolded);
        Assert.Equal(new[] { false, false, true }, back.PanelPinned);

        // A new drive with these settings starts with Portas folded; its door buttons still work once opened.
        Host.GetSystem<SettingsHub>();
        Scene.Load(GameScenes.Drive);
        Assert.True(_world.Driver.RunUntil(() => Host.FindScript<ArranjoHud>() is { } h && Panel("Portas").Dobrado, 30));
        _world.Click("DobrarPortas");
        _world.Driver.RunFrames(2);
        var hood = Host.FindScripts<Garagem.CarBody.CAPO>().Single();
        // The resting rotation is kept so that a click can be proved by movement; the 60 frames
        // below give the part time to turn.
        var shut = hood.PortaMalas.Transform.LocalRotation;
        _world.Click(DriveCarBody.ButtonNames[0]);
        _world.Driver.RunFrames(60);
        Assert.NotEqual(shut, hood.PortaMalas.Transform.LocalRotation);
    }

    [Fact]
    public void Settings_lines_for_panels_that_do_not_read_keep_the_defaults()
    {
        string path = Path.Combine(_world.DataDirectory, "settings-bad");
        File.WriteAllText(path, SettingsFile.Header + "\npainel.portas.dobrado = sim\npainel.luzes.fixo = 1\npainel.radio.dobrado = 1\n");
        var lines = new List<string>();
        var s = SettingsFile.Load(path, lines.Add, TimeProvider.System);
        // "sim" is no readable value, so Portas keeps its default, while the good line after it is
        // still applied.
        Assert.False(s.PanelFolded[1]);
        Assert.True(s.PanelPinned[2]);
        // One message for three panel lines: the bad value is reported, the unknown panel isn't.
        Assert.Single(lines);
        // An unknown panel is a newer version's: kept and written back.
        Assert.Contains("painel.radio.dobrado = 1", System.Text.Encoding.UTF8.GetString(SettingsFile.Serialize(s)));
    }

    [Fact]
    public void The_hide_key_hides_the_whole_HUD_and_brings_it_back_and_follows_its_binding()
    {
        _world.Driver.Press("h");
        _world.Driver.RunFrames(1);
        Assert.True(Hud.Oculto);
        Assert.False(Canvas.ActiveSelf);
        // A hidden HUD must not catch clicks either, so nothing may be hit at this point.
        Assert.Null(Host.Ui.HitTest(new Vector2(100f, 40f)));
        Assert.Contains("H mostra", Host.Find("AvisoPainel")!.GetComponentInChildren<Label>()!.Text);
        _world.Driver.RunFrames(200);
        // The notice telling how to get the HUD back goes away by itself within these 200 frames.
        Assert.Null(Host.Find("AvisoPainel"));
        _world.Driver.Press("h");
        _world.Driver.RunFrames(1);
        Assert.False(Hud.Oculto);
        Assert.True(Canvas.ActiveSelf);

        // A null result means the key was bound. From here the old key must do nothing and the new
        // one must hide the HUD.
        Assert.Null(Hub.Settings.Bindings.TryBindKey(ControlAction.OcultarHud, "j"));
        _world.Driver.Press("h");
        _world.Driver.RunFrames(1);
        Assert.False(Hud.Oculto);
        _world.Driver.Press("j");
        _world.Driver.RunFrames(1);
        Assert.True(Hud.Oculto);
    }

    [Fact]
    public void Panels_fold_above_30_kmh_unless_pinned_and_open_again_when_the_car_slows()
    {
        _world.Click("FixarLuzes");
        _world.Driver.RunFrames(2);
        var car = Host.FindWithTag(Garagem.Scenes.DriveScene.PlayerTag)[0].GetComponent<ControleCarro>()!;
        _world.Driver.Hold("w");
        // Waits for 33, a little over the threshold of 30, so that folding doesn't hang on the
        // exact frame of crossing it.
        Assert.True(_world.Driver.RunUntil(() => car.VelocidadeKmh > 33f, 900));
        _world.Driver.RunFrames(2);
        Assert.True(Panel(DriveMusic.PanelName).Dobrado);
        Assert.True(Panel("Portas").Dobrado);
        // Luzes was pinned at the start and so stays open at the same speed.
        Assert.False(Panel("Luzes").Dobrado);
        // Opened by hand at speed, a panel stays open.
        _world.Click("Dobrar" + DriveMusic.PanelName);
        _world.Driver.RunFrames(2);
        Assert.False(Panel(DriveMusic.PanelName).Dobrado);
        _world.Driver.Release("w");
        _world.Driver.Hold("space");
        // Braking to below 20 leaves a clear gap under the folding speed before the panels are
        // expected open.
        Assert.True(_world.Driver.RunUntil(() => car.VelocidadeKmh < 20f, 900));
        _world.Driver.Release("space");
        _world.Driver.RunFrames(2);
        Assert.False(Panel("Portas").Dobrado);
        // The panel opened by hand must not be folded by the slowing down that opens the others.
        Assert.False(Panel(DriveMusic.PanelName).Dobrado);
        // Folding for speed is not the player's choice: nothing of it reaches the settings.
        Assert.Equal(new[] { false, false, false }, Hub.Settings.PanelFolded);
    }
}
