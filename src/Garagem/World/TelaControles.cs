using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Settings;

namespace Garagem.World;

/// <summary>
/// The controls screen: the keys of every scene, and the driving and lamp keys with their keyboard and gamepad
/// bindings. A binding button waits for the next key or button; one already in use is refused and named.
/// </summary>
public sealed class TelaControles : Script
{
    /// <summary>Per action: the keyboard and the gamepad button.</summary>
    public Button[] BotoesTecla = Array.Empty<Button>();
    public Button[] BotoesControle = Array.Empty<Button>();
    public Label? Mensagem;

    private int _shownVersion = -1;
    private int _shownCapture = -2;
    private string _shownMessage = "";

    private SettingsHub Hub => Owner.Host.GetSystem<SettingsHub>();

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame()
    {
        var hub = Hub;
        if (hub.Settings.Bindings.Version != _shownVersion || hub.CapturingAction != _shownCapture || hub.CaptureMessage != _shownMessage)
            Refresh();
    }

    public void TrocarTecla(int action) => Hub.BeginCapture(action, pad: false);

    public void TrocarBotao(int action) => Hub.BeginCapture(action, pad: true);

    public void Padroes()
    {
        Hub.CancelCapture();
        Hub.Settings.Bindings.ResetToDefaults();
        Hub.Changed();
    }

    public void Refresh()
    {
        var hub = Hub;
        var b = hub.Settings.Bindings;
        _shownVersion = b.Version;
        _shownCapture = hub.CapturingAction;
        _shownMessage = hub.CaptureMessage;
        for (int i = 0; i < BotoesTecla.Length; i++)
        {
            bool waitingKey = hub.CapturingAction == i && !hub.CapturingPad;
            bool waitingPad = hub.CapturingAction == i && hub.CapturingPad;
            BotoesTecla[i].Caption = waitingKey ? "…" : ControlBindings.Display(b.KeyOf(i));
            BotoesControle[i].Caption = waitingPad ? "…" : ControlBindings.Display(b.PadOf(i));
            BotoesTecla[i].Color = waitingKey ? Scenes.UiKit.Accent : Scenes.UiKit.Blue;
            BotoesControle[i].Color = waitingPad ? Scenes.UiKit.Accent : Scenes.UiKit.Blue;
        }
        Mensagem!.Text = hub.CaptureMessage;
    }
}
