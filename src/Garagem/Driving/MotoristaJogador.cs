using Garagem.Settings;

namespace Garagem.Driving;

/// <summary>
/// The player at the wheel: the car's input from the actions (keyboard and gamepad through the bindings). While it
/// is enabled the driving actions exist; elsewhere (the showrooms, the menu) their keys are only keys.
/// </summary>
public sealed class MotoristaJogador : CarDriver
{
    private InputActions? _actions;
    private CarBody.Leds? _leds;
    private int _autoWanted = -1;
    private SettingsHub? _settings;
    private ControleCarro? _car;

    protected override bool DrivesThePlayer => true;

    protected override void OnEnabled()
    {
        _actions = Owner.Host.GetSystem<InputActions>();
        _settings = Owner.Host.FindSystem<SettingsHub>();
        base.OnEnabled();
    }

    protected internal override void Drive(ref CarInput input)
    {
        var a = _actions!;
        input.Throttle = a.Value(ControlAction.Acelerar);
        input.Brake = a.Value(ControlAction.Frear);
        input.Steer = a.Value(ControlAction.VirarEsquerda) - a.Value(ControlAction.VirarDireita);
        input.Handbrake = a.Held(ControlAction.FreioDeMao);
        input.Reset = a.Pressed(ControlAction.Desvirar);
        input.ToggleLights = a.Pressed(ControlAction.Farois) ^ AutoHeadlights();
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

    /// <summary>
    /// With "Faróis automáticos" on: a request to switch the lights when dusk comes (or the morning) and they are not
    /// already as the hour wants. Only at the change, so the player's "l" still overrides them in between.
    /// </summary>
    private bool AutoHeadlights()
    {
        var host = Owner.Host;
        if (host.FindSystem<SettingsHub>()?.Settings.AutoHeadlights != true || host.Clock.Paused)
        {
            _autoWanted = -1;
            return false;
        }
        _leds ??= Owner.GetComponent<CarBody.Leds>();
        var sky = host.FindSystem<World.TempoDoDia>();
        if (_leds is null || sky is null)
            return false;
        int wanted = World.LuzDoDia.Elevacao(sky.Hora) < World.LuzDoDia.LampadasAbaixoDe ? 1 : 0;
        if (wanted == _autoWanted)
            return false;
        _autoWanted = wanted;
        return _leds.LuzesLigadas != (wanted == 1);
    }
}
