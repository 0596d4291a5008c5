using Garagem.Settings;

namespace Garagem.Driving;

/// <summary>
/// The player at the wheel: the car's input from the actions (keyboard and gamepad through the bindings). While it
/// is enabled the driving actions exist; elsewhere (the showrooms, the menu) their keys are only keys.
/// </summary>
public sealed class MotoristaJogador : CarDriver
{
    private InputActions? _actions;
    private SettingsHub? _settings;
    private ControleCarro? _car;

    protected override void OnEnabled()
    {
        _actions = Owner.Host.GetSystem<InputActions>();
        _actions.HoldScope(ActionScope.Driving);
        _settings = Owner.Host.FindSystem<SettingsHub>();
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        _actions?.ReleaseScope(ActionScope.Driving);
        base.OnDisabled();
    }

    protected internal override void Drive(ref CarInput input)
    {
        var a = _actions!;
        input.Throttle = a.Value(ControlAction.Acelerar);
        input.Brake = a.Value(ControlAction.Frear);
        input.Steer = a.Value(ControlAction.VirarEsquerda) - a.Value(ControlAction.VirarDireita);
        input.Handbrake = a.Held(ControlAction.FreioDeMao);
        input.Reset = a.Pressed(ControlAction.Desvirar);
        input.ToggleLights = a.Pressed(ControlAction.Farois);
        input.ToggleLeftIndicator = a.Pressed(ControlAction.SetaEsquerda);
        input.ToggleRightIndicator = a.Pressed(ControlAction.SetaDireita);
        input.Clutch = a.Held(ControlAction.Embreagem);
        input.ShiftUp = a.Pressed(ControlAction.MarchaAcima);
        input.ShiftDown = a.Pressed(ControlAction.MarchaAbaixo);
        // The player's choices of help and gearbox go to the car this driver drives.
        if (_settings is { } hub)
        {
            _car ??= Owner.GetComponent<ControleCarro>();
            if (_car is { } car)
            {
                car.Assistencias = hub.Settings.Assistencias;
                car.Cambio = hub.Settings.Cambio;
            }
        }
    }
}
