/*
 * Presses the global keys in the menu scene and checks their effects: F12 requests a screenshot,
 * F1 toggles the controls panel and F11 flips the fullscreen setting. The screenshot test plays
 * the part of the code that writes the image, taking the requested path from ScreenCapture and
 * reporting back on it. The last test ties the key table to the bindings, so a global key can
 * never become an action's key.
 */
using Garagem.Platform.Rendering;
using Garagem.Scenes;
using Garagem.Settings;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.Settings;

/// <summary>The game's global keys, pressed as the frontend delivers them (under their own names, menus open or not).</summary>
public sealed class GlobalKeysTests
{
    [Fact]
    public void F12_asks_for_a_png_in_the_fotos_folder_and_the_notice_names_the_file_once_it_is_written()
    {
        using var world = TestWorld.Game(GameScenes.Menu);
        world.Driver.RunFrames(2);
        world.Driver.Press("f12");
        var capture = world.Host.GetSystem<ScreenCapture>();
        // Take hands over the pending request, and IsType fails if it is null, so this also proves
        // that F12 asked for a picture.
        string path = Assert.IsType<string>(capture.Take());
        Assert.Equal(Path.Combine(world.DataDirectory, FotoDaTela.Folder), Path.GetDirectoryName(path));
        Assert.EndsWith(".png", path, StringComparison.Ordinal);

        var photo = world.Host.FindScript<FotoDaTela>()!;
        Assert.False(photo.Placa!.ActiveSelf);
        // The notice waits for this report: its plate is still hidden just before it and appears
        // on the next step.
        capture.Report(path, null);
        world.Driver.Step();
        Assert.True(photo.Placa.ActiveSelf);
        Assert.Equal("Foto salva: fotos/" + Path.GetFileName(path), photo.Aviso!.Text);
        // The notice goes after a few seconds, paused or not.
        world.Driver.RunFrames((int)(FotoDaTela.NoticeSeconds * 60f) + 5);
        Assert.False(photo.Placa.ActiveSelf);
    }

    [Fact]
    public void F1_opens_and_closes_the_controls_and_F11_flips_the_remembered_fullscreen()
    {
        using var world = TestWorld.Game(GameScenes.Menu);
        world.Driver.RunFrames(2);
        var menus = world.Host.FindScript<MenuDePausa>()!;
        world.Driver.Press("f1");
        Assert.True(menus.PainelControles!.ActiveSelf);
        world.Driver.Press("f1");
        Assert.False(menus.PainelControles.ActiveSelf);

        var hub = world.Host.GetSystem<SettingsHub>();
        bool before = hub.Settings.Fullscreen;
        world.Driver.Press("f11");
        Assert.Equal(!before, hub.Settings.Fullscreen);
    }

    [Fact]
    public void Every_global_key_is_kept_from_the_bindings()
    {
        var bindings = new ControlBindings();
        foreach (var g in GlobalKeys.Table)
        {
            // A key added to the table must also be reserved, or a player could bind an action to
            // it and one press would do both.
            Assert.Contains(g.Key, ControlBindings.ReservedKeys);
            Assert.NotNull(bindings.TryBindKey(ControlAction.Buzina, g.Key));
        }
    }
}
