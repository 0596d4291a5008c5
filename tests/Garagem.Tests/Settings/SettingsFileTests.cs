/*
 * Checks how the player's settings survive the trip through their text file: what is kept, what is
 * replaced by a default and what is reported. Most tests put raw text at FilePath, call Load and
 * compare the settings with the messages gathered in _log; several then save and load again to
 * prove that nothing drifts. Two tests go through a running game instead, where SettingsHub.Attach
 * ties the same path to a host and key presses or clicks do the rest. Folder and log are fresh for
 * each test case, but the game's progress is static, so a test that reads money must set it first.
 */
using System.Text;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Settings;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.Settings;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case its own
    /// folder and a file from one can't be seen by another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "garagem-tests", "cfg-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    /// <summary>
    /// Nothing creates the inner folder up front. A test that saves before writing anything
    /// therefore also proves that Save makes the missing folders itself.
    /// </summary>
    private string FilePath => Path.Combine(_folder, "garagem", SettingsFile.FileName);

    /// <summary>
    /// Some cases never touch the disk. Deleting a missing folder throws
    /// DirectoryNotFoundException, which is an IOException, so the first catch covers them and
    /// cleanup can't fail a test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private PlayerSettings Load() => SettingsFile.Load(FilePath, _log.Add, TimeProvider.System);

    /// <summary>
    /// The text goes to disk exactly as given, without the header or a final line break, so each
    /// caller must supply SettingsFile.Header unless a file without one is the point.
    /// </summary>
    private void WriteRaw(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, text);
    }

    [Fact]
    public void Every_setting_and_binding_comes_back_after_a_save()
    {
        // The values are picked away from the defaults wherever these tests show one (60 fps,
        // volume 1, pt-BR, 100 %), so a setting that was dropped on the way can't pass by falling
        // back. The music volume of 0 also shows that zero is kept as a value and not taken for
        // "absent".
        var s = new PlayerSettings { Fullscreen = true, VSync = false, FpsLimit = 144, ShowFps = true, MasterVolume = 0.35f, MusicVolume = 0f, EffectsVolume = 0.8f, Culture = "en-US", UiScalePercent = 150,
            Assistencias = false, Cambio = Garagem.Driving.TipoCambio.Manual, MovimentoCamera = false, Danos = false };
        // A null result means the binding was accepted, so these lines guard the set-up: a refused
        // key would otherwise show up only later, as a puzzling mismatch after the load.
        Assert.Null(s.Bindings.TryBindKey(ControlAction.SetaEsquerda, "z"));
        Assert.Null(s.Bindings.TryBindPad(ControlAction.Farois, PadButton.LeftStick));
        SettingsFile.Save(FilePath, SettingsFile.Serialize(s));

        var back = Load();
        Assert.Equal((true, false, 144, true, 0.35f, 0f, 0.8f, "en-US", 150),
            (back.Fullscreen, back.VSync, back.FpsLimit, back.ShowFps, back.MasterVolume, back.MusicVolume, back.EffectsVolume, back.Culture, back.UiScalePercent));
        Assert.Equal((false, Garagem.Driving.TipoCambio.Manual, false, false), (back.Assistencias, back.Cambio, back.MovimentoCamera, back.Danos));
        Assert.Equal("z", back.Bindings.KeyOf(ControlAction.SetaEsquerda));
        Assert.Equal(PadButton.LeftStick, back.Bindings.PadOf(ControlAction.Farois));
        Assert.Empty(_log);
        // No temporary file may stay beside the settings once Save has returned.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.tmp"));
    }

    /// <summary>
    /// Names match in lower case only: "manual" is read, while "Manual" and the number 2 are
    /// refused and logged. The first row expects the same gearbox as the refused ones, so it's the
    /// log that tells a value read from a value replaced.
    /// </summary>
    [Theory]
    [InlineData("cambio = automatico", Garagem.Driving.TipoCambio.Automatico, false)]
    [InlineData("cambio = sequencial", Garagem.Driving.TipoCambio.Sequencial, false)]
    [InlineData("cambio = manual", Garagem.Driving.TipoCambio.Manual, false)]
    [InlineData("cambio = 2", Garagem.Driving.TipoCambio.Automatico, true)]
    [InlineData("cambio = Manual", Garagem.Driving.TipoCambio.Automatico, true)]
    public void The_gearbox_reads_by_name_and_a_bad_one_keeps_the_automatic(string line, Garagem.Driving.TipoCambio expected, bool logged)
    {
        WriteRaw(SettingsFile.Header + "\n" + line + "\n");
        Assert.Equal(expected, Load().Cambio);
        Assert.Equal(logged, _log.Count > 0);
    }

    /// <summary>
    /// Both ends of 0 to 100 are valid. A value outside isn't clamped to the nearest end: 101 gives
    /// the default density and a message, just as a word does.
    /// </summary>
    [Theory]
    [InlineData("densidade_trafego = 0", 0, false)]
    [InlineData("densidade_trafego = 100", 100, false)]
    [InlineData("densidade_trafego = 101", Garagem.Traffic.Trafego.DefaultDensity, true)]
    [InlineData("densidade_trafego = -5", Garagem.Traffic.Trafego.DefaultDensity, true)]
    [InlineData("densidade_trafego = muito", Garagem.Traffic.Trafego.DefaultDensity, true)]
    public void The_traffic_density_reads_in_percent_and_a_bad_one_keeps_the_default(string line, int expected, bool logged)
    {
        WriteRaw(SettingsFile.Header + "\n" + line + "\n");
        Assert.Equal(expected, Load().TrafficDensity);
        Assert.Equal(logged, _log.Count > 0);
    }

    /// <summary>
    /// A first start has no file, which is normal, so the log must stay empty; this is what
    /// separates it from a corrupt file, which also yields defaults but is reported.
    /// </summary>
    [Fact]
    public void A_missing_file_gives_the_defaults_without_a_word()
    {
        var s = Load();
        Assert.Equal((false, true, 60, 1f, "pt-BR", 100), (s.Fullscreen, s.VSync, s.FpsLimit, s.MasterVolume, s.Culture, s.UiScalePercent));
        Assert.Empty(_log);
    }

    /// <summary>
    /// Each of these condemns the whole file, unlike a well-formed line with a bad value, which
    /// costs only that one setting. A new kind of damage to the format belongs here.
    /// </summary>
    public static TheoryData<byte[]> CorruptFiles => new()
    {
        Encoding.UTF8.GetBytes("tela_cheia = 1\n"),                                  // no header
        Encoding.UTF8.GetBytes(SettingsFile.Header + "\nvsync 1\n"),                 // a line without '='
        new byte[] { 0x23, 0x20, 0xFF, 0xFE, 0x00, 0x41 },                           // not UTF-8
        Encoding.UTF8.GetBytes(SettingsFile.Header + "\nvsync = 1\0\0\0\0"),         // a write torn by an old crash
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_set_aside_untouched_and_the_game_starts_from_defaults(byte[] content)
    {
        // The bytes are written directly because two of the cases aren't plain text lines, and the
        // comparison below is byte for byte.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllBytes(FilePath, content);
        var s = Load();
        Assert.True(s.VSync);
        Assert.False(File.Exists(FilePath));
        // The file must have moved, not been copied: its old path is empty, and exactly one
        // neighbour with the corrupt suffix holds the same bytes, so the player can still recover
        // it.
        var aside = Directory.GetFiles(Path.GetDirectoryName(FilePath)!, SettingsFile.FileName + ".corrupt-*");
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(aside)));
        Assert.Contains(_log, l => l.Contains("foi posto de lado como", StringComparison.Ordinal));
    }

    [Fact]
    public void Unknown_keys_are_written_back_and_bad_values_keep_their_defaults()
    {
        // Five known keys carry values that are refused: limite_fps, volume_geral, cultura,
        // controle.q and escala_interface. They make the five messages expected below, so the note
        // and the two unknown keys must add none. In the last line only the first equals sign
        // separates, leaving "a = b" as the value.
        WriteRaw(SettingsFile.Header + "\n# uma nota\nvsync = 0\nmodo_noturno = sempre\nlimite_fps = 75\nvolume_geral = 2\ncultura = xx-YY\ncontrole.q = 7\nescala_interface = 110\nfuturo.chave=a = b\n");
        var s = Load();
        Assert.False(s.VSync);
        Assert.Equal(60, s.FpsLimit);
        Assert.Equal(1f, s.MasterVolume);
        Assert.Equal("pt-BR", s.Culture);
        Assert.Equal(PadButton.LeftBumper, s.Bindings.PadOf(ControlAction.SetaEsquerda));
        Assert.Equal(100, s.UiScalePercent);
        Assert.Equal(5, _log.Count);

        // Saving must carry along keys this version doesn't know, in their order and with the
        // spacing made regular: "futuro.chave=a = b" comes back as "futuro.chave = a = b".
        SettingsFile.Save(FilePath, SettingsFile.Serialize(s));
        string text = File.ReadAllText(FilePath);
        Assert.Contains("modo_noturno = sempre\n", text);
        Assert.Contains("futuro.chave = a = b\n", text);
        var again = Load();
        Assert.Equal(new[] { "modo_noturno", "futuro.chave" }, again.UnknownEntries.Select(e => e.Key));
    }

    /// <summary>A settings file as the game wrote it before the actions had ids: every action named after its default key.</summary>
    private const string OldFormatFile =
        "# Garagem: configurações\ntela_cheia = 0\nvsync = 1\nlimite_fps = 60\nmostrar_fps = 0\nvolume_geral = 1\nvolume_musica = 1\n" +
        "volume_efeitos = 1\ncultura = pt-BR\ntecla.w = w\ncontrole.w = RightTrigger\ntecla.s = s\ncontrole.s = LeftTrigger\n" +
        "tecla.a = a\ncontrole.a = DpadLeft\ntecla.d = d\ncontrole.d = DpadRight\ntecla.space = space\ncontrole.space = X\n" +
        "tecla.r = r\ncontrole.r = Back\ntecla.c = c\ncontrole.c = LeftStick\ntecla.q = q\ncontrole.q = LeftBumper\n" +
        "tecla.e = k\ncontrole.e = RightBumper\ntecla.l = h\ncontrole.l = Y\n";

    // Files written before the ids: nothing the player bound may be lost, not even a key a new action now wants by default.
    [Fact]
    public void An_old_format_file_loads_into_the_actions_and_is_written_back_with_ids()
    {
        // Old entries name an action by its former default key and not by the key now bound:
        // "tecla.e = k" means that the right indicator, once on E, is on K.
        WriteRaw(OldFormatFile);
        var s = Load();
        Assert.Empty(_log);
        Assert.Equal("k", s.Bindings.KeyOf(ControlAction.SetaDireita));
        Assert.Equal("h", s.Bindings.KeyOf(ControlAction.Farois));
        Assert.Equal(PadButton.LeftStick, s.Bindings.PadOf(ControlAction.Camera));
        // H was the player's before "hide the HUD" wanted it, and L3 the camera's before the horn: the new actions wait unbound.
        Assert.Equal("", s.Bindings.KeyOf(ControlAction.OcultarHud));
        Assert.Equal(PadButton.None, s.Bindings.PadOf(ControlAction.Buzina));
        Assert.Equal("m", s.Bindings.KeyOf(ControlAction.Mapa));
        Assert.Empty(s.UnknownEntries);

        // Saving moves the bindings to the new ids. The trailing space in "tecla.e " matters: it
        // pins the search to that exact old name, so a longer id starting with the same letters
        // wouldn't trip it.
        SettingsFile.Save(FilePath, SettingsFile.Serialize(s));
        string text = File.ReadAllText(FilePath);
        Assert.Contains("tecla.seta.direita = k\n", text);
        Assert.DoesNotContain("tecla.e ", text);
        var again = Load();
        // Comparing every action, unbound ones included, proves that the second load doesn't hand
        // the waiting actions their default keys. The log is shared by both loads, so its final
        // check covers the rewritten file too.
        for (int i = 0; i < ControlAction.All.Length; i++)
            Assert.Equal((s.Bindings.KeyOf(i), s.Bindings.PadOf(i)), (again.Bindings.KeyOf(i), again.Bindings.PadOf(i)));
        Assert.Empty(_log);
    }

    // The money cheat, in the real showroom: K bound to the right indicator added money, E did not.
    [Fact]
    public void With_the_right_indicator_on_K_the_showroom_money_follows_E_and_never_K_or_the_pad()
    {
        WriteRaw(OldFormatFile);
        using var world = TestWorld.Game(GameScenes.Showroom);
        SettingsHub.Attach(world.Host, FilePath);
        world.Driver.RunFrames(3);
        // The money is static and outlives a world, so it is zeroed here; otherwise a sum left by
        // an earlier test would upset the comparisons.
        Garagem.Progress.DataGame.Result = 0f;
        world.Driver.Press("k");
        world.Driver.Press("k");
        var actions = world.Host.GetSystem<InputActions>();
        // The old file puts the right indicator on this pad button as well, so holding it for one
        // frame tests the pad's route to the same action.
        actions.Pad.SetHeld(PadButton.RightBumper, true);
        world.Driver.Step();
        actions.Pad.SetHeld(PadButton.RightBumper, false);
        world.Driver.Step();
        Assert.Equal(0f, Garagem.Progress.DataGame.Result);
        world.Driver.Press("e");
        world.Driver.Step();
        Assert.Equal(Garagem.Garage.Dinheiro.DeveloperBonus, Garagem.Progress.DataGame.Result);
        // The fallback of -1 can't be mistaken for a saved amount, so this fails if the bonus
        // changed only the running total and was never stored.
        Assert.Equal(Garagem.Garage.Dinheiro.DeveloperBonus, world.Host.Preferences.GetFloat("Dinheiro", -1f));
    }

    [Fact]
    public void Two_actions_that_swapped_keys_load_in_either_order()
    {
        // After the first line alone, both indicators would want E, since the right one still has
        // it by default. Clashes can therefore be judged only when all bindings have been read;
        // checking line by line would refuse a valid swap.
        WriteRaw(SettingsFile.Header + "\ntecla.q = e\ntecla.e = q\n");
        var s = Load();
        Assert.Equal("e", s.Bindings.KeyOf(ControlAction.SetaEsquerda));
        Assert.Equal("q", s.Bindings.KeyOf(ControlAction.SetaDireita));
        Assert.Empty(_log);
    }

    [Fact]
    public void Saved_controls_that_bind_one_key_twice_fall_back_to_the_defaults()
    {
        // One action goes by its old name and the other by its id, yet the clash on L is still
        // found. Both return to their defaults with a single message, while vsync on the next line
        // is kept: bad controls don't spoil the other settings.
        WriteRaw(SettingsFile.Header + "\ntecla.q = l\ntecla.farois = l\nvsync = 0\n");
        var s = Load();
        Assert.Equal("q", s.Bindings.KeyOf(ControlAction.SetaEsquerda));
        Assert.Equal("l", s.Bindings.KeyOf(ControlAction.Farois));
        Assert.False(s.VSync);
        Assert.Single(_log);
    }

    /// <summary>
    /// Only an absolute XDG_CONFIG_HOME counts. Unset, empty and relative values all lead to
    /// .config under the home folder.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/ana/.config/garagem/settings")]
    [InlineData("", "/home/ana/.config/garagem/settings")]
    [InlineData("relativo", "/home/ana/.config/garagem/settings")]
    [InlineData("/xdg", "/xdg/garagem/settings")]
    public void The_file_lives_in_the_config_folder(string? xdg, string expected) =>
        Assert.Equal(expected, SettingsFile.DefaultPath(n => n == "XDG_CONFIG_HOME" ? xdg : null, "/home/ana", windows: false));

    [Fact]
    public void Changes_made_on_the_settings_screen_reach_the_file_and_the_next_run_but_quality_does_not()
    {
        using var world = TestWorld.Game(GameScenes.Menu);
        var hub = SettingsHub.Attach(world.Host, FilePath);
        world.Driver.RunFrames(2);
        var menus = world.Host.FindScript<MenuDePausa>()!;
        var openSettings = world.Host.Find("Configuracoes")!.GetComponent<Button>()!;
        Assert.True(world.Driver.Click(openSettings));
        Assert.True(menus.PainelConfiguracoes!.ActiveSelf);
        var panel = menus.PainelConfiguracoes;
        // Single throws when no button or more than one has the name, so a renamed or doubled
        // control stops the test here.
        Button B(string name) => panel.GetComponentsInChildren<Button>().Single(b => b.Owner.Name == name);

        Assert.True(world.Driver.Click(B("VSync")));
        Assert.True(world.Driver.Click(B("LimiteFps")));
        Assert.True(world.Driver.Click(B("QualidadeBaixa")));
        Assert.True(world.Driver.Click(B("Sombras")));
        Assert.True(world.Driver.Click(B("EscalaInterface")));
        Assert.Equal("Não", B("VSync").Caption);
        Assert.Equal("125 %", B("EscalaInterface").Caption);
        Assert.Equal(1.25f, world.Host.Ui.UserScale);
        Assert.Equal("120", B("LimiteFps").Caption);
        Assert.Equal(0, world.Host.Quality.QualityLevel);
        Assert.Equal(ShadowMode.None, world.Host.Quality.EffectiveShadows);
        var music = panel.GetComponentsInChildren<Slider>().Single(x => x.Owner.Name == "VolumeMusica");
        // The count is taken just before the slider moves, so the wait ends only on a write made
        // after it. The write isn't expected at once: frames must run until the hub has done it.
        int writes = hub.WritesDone;
        music.Value = 0.25f;
        Assert.True(world.Driver.RunUntil(() => hub.WritesDone > writes, 20));

        var s = Load();
        Assert.False(s.VSync);
        Assert.Equal(120, s.FpsLimit);
        Assert.Equal(0.25f, s.MusicVolume);
        Assert.Equal(125, s.UiScalePercent);
        Assert.DoesNotContain("qualidade", File.ReadAllText(FilePath), StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("sombra", File.ReadAllText(FilePath), StringComparison.OrdinalIgnoreCase);

        // The next run reads the file again; the level starts over.
        world.Restart();
        // A restart makes a new host, so the hub has to be attached again. FilePath lies outside
        // the world's own folder, and the values can come back only through this file.
        var next = SettingsHub.Attach(world.Host, FilePath);
        Assert.False(next.Settings.VSync);
        Assert.Equal(1.25f, world.Host.Ui.UserScale);
        Assert.Equal(2, world.Host.Quality.QualityLevel);
        Assert.True(world.Host.Quality.ShadowsAllowed);
    }
}
