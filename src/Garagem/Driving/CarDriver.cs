using Garagem.Platform;
using Garagem.Platform.Systems;

namespace Garagem.Driving;

/// <summary>
/// Whoever drives a car: writes its <see cref="CarInput"/> once a frame, before any script hook, so the frame's fixed
/// steps and its lamp and reset checks all read the same value. A car has one enabled driver; put it on the car's
/// root (beside <see cref="ControleCarro"/>). A new kind of driver (traffic, replay, an activity's scripted run) is a
/// subclass that overrides <see cref="Drive"/>.
/// </summary>
public abstract class CarDriver : Script
{
    /// <summary>The value written this frame; the car and its lamps read it.</summary>
    public CarInput Input;

    /// <summary>Fills in this frame's input; <paramref name="input"/> starts from the last frame's value.</summary>
    protected internal abstract void Drive(ref CarInput input);

    /// <summary>
    /// Drives the player's car: the driving actions stay live while it is enabled, so the player's own keys (the camera,
    /// photo mode, the panel) still work. A driver that reads no action lets no key drive the car.
    /// </summary>
    protected virtual bool DrivesThePlayer => false;

    protected override void OnEnabled()
    {
        if (DrivesThePlayer)
            Owner.Host.GetSystem<Settings.InputActions>().HoldScope(Settings.ActionScope.Driving);
        Owner.Host.GetSystem<DriverSystem>().Add(this);
    }

    protected override void OnDisabled()
    {
        if (DrivesThePlayer)
            Owner.Host.GetSystem<Settings.InputActions>().ReleaseScope(Settings.ActionScope.Driving);
        Owner.Host.GetSystem<DriverSystem>().Remove(this);
        Input = default;
    }
}

/// <summary>Calls every enabled driver at the input phase, after the actions are worked out.</summary>
public sealed class DriverSystem : GameSystem
{
    private readonly List<CarDriver> _drivers = new();

    public override int Order => 20;

    internal void Add(CarDriver driver)
    {
        if (!_drivers.Contains(driver))
            _drivers.Add(driver);
    }

    internal void Remove(CarDriver driver) => _drivers.Remove(driver);

    protected override void OnInput()
    {
        for (int i = 0; i < _drivers.Count; i++)
        {
            var d = _drivers[i];
            try
            {
                d.Drive(ref d.Input);
            }
            catch (Exception ex)
            {
                // A driver that throws leaves its car coasting, like a hook that throws.
                d.Input = default;
                Host.Log.Error($"{d.Owner.Name}/{d.GetType().Name}.Drive: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }
}
