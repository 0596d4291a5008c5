using Garagem.Platform;
using Garagem.Platform.Systems;
using Garagem.Platform.Ui;

namespace Garagem.Settings;

/// <summary>A key that works in every scene, menus included; it cannot be bound to an action.</summary>
/// <param name="Key">Host key name ("f12").</param>
/// <param name="Label">What the controls screen says it does.</param>
/// <param name="WhileTyping">True when it works while a text field has the keyboard too.</param>
/// <param name="Run">What it does, on the main thread at the input phase.</param>
/// <param name="ModalFirst">True when an open modal dialog with a cancel button answers the key itself (Esc presses it).</param>
public readonly record struct GlobalKey(string Key, string Label, bool WhileTyping, Action<Host> Run, bool ModalFirst = false);

/// <summary>
/// The game's global keys, in one table: the frontend delivers these keys to the game even while a menu is open,
/// and this system runs their handlers before any script hook. A new global key is one more line of <see cref="Table"/>.
/// </summary>
public sealed class GlobalKeys : GameSystem
{
    public static readonly GlobalKey[] Table =
    {
        new("escape", "pausa, volta ou fecha", false, static h => h.GetSystem<UiNavigation>().Send(NavCommand.Back), ModalFirst: true),
        new("f1", "controles", false, static h => h.FindScript<World.MenuDePausa>()?.AlternarControles()),
        new("f11", "tela cheia", true, ToggleFullscreen),
        new("f12", "foto da tela", true, static h => World.FotoDaTela.Tirar(h)),
    };

    /// <summary>
    /// First of the input phase, before the UI: a global key acts before the actions and the scripts see the frame,
    /// and Esc is left to a modal dialog's cancel button before the dialog closes.
    /// </summary>
    public override int Order => -200;

    /// <summary>Whether the key name is one of the table's.</summary>
    public static bool IsGlobal(string key)
    {
        for (int i = 0; i < Table.Length; i++)
            if (Table[i].Key == key)
                return true;
        return false;
    }

    protected override void OnInput()
    {
        var keyboard = Host.Keyboard;
        bool typing = Host.Ui.WantsKeyboard;
        for (int i = 0; i < Table.Length; i++)
        {
            var g = Table[i];
            if (!keyboard.WentDown(g.Key) || (typing && !g.WhileTyping) || (g.ModalFirst && Host.Ui.TopModal() is { CancelButton: not null }))
                continue;
            try
            {
                g.Run(Host);
            }
            catch (Exception ex)
            {
                Host.Log.Error($"Tecla {g.Key}: {ex.Message}");
            }
        }
    }

    private static void ToggleFullscreen(Host host)
    {
        var hub = host.GetSystem<SettingsHub>();
        hub.Settings.Fullscreen = !hub.Settings.Fullscreen;
        hub.Changed();
    }
}
