using System.Globalization;
using System.Numerics;
using Garagem.Platform;
using Garagem.Platform.Systems;

namespace Garagem.Driving;

/// <summary>A driver that holds the throttle straight ahead and adds up the distance its car covers (the --autodrive smoke check).</summary>
public sealed class AutoDrive : CarDriver
{
    private Vector3 _last;
    private bool _placed;
    private float _seconds;

    /// <summary>Instead of straight ahead: up to 42 km/h, a handbrake turn, then the slide held with counter-steer.</summary>
    public bool Derrapar;

    /// <summary>Metres covered since it took the wheel.</summary>
    public float Distance { get; private set; }

    protected override bool DrivesThePlayer => true;

    protected internal override void Drive(ref CarInput input)
    {
        input = new CarInput { Throttle = 1f };
        if (Derrapar)
            Drift(ref input);
        var now = Transform.Position;
        if (_placed)
            Distance += Vector3.Distance(now, _last);
        _last = now;
        _placed = true;
    }

    private void Drift(ref CarInput input)
    {
        var car = GetComponent<ControleCarro>();
        if (_seconds == 0f && (car is null || car.VelocidadeKmh < 42f))
            return;
        _seconds += Clock.DeltaSeconds;
        if (_seconds < 0.8f)
        {
            input.Steer = 1f;
            input.Handbrake = true;
            input.Throttle = 0f;
            return;
        }
        // Counter-steer against the slide and keep the rear turning.
        var v = car?.Corpo.Velocity ?? Vector3.Zero;
        v.Y = 0f;
        var f = Transform.Forward;
        f.Y = 0f;
        float slip = v.LengthSquared() > 4f && f.LengthSquared() > 1e-4f
            ? MathF.Asin(Math.Clamp(Vector3.Cross(Vector3.Normalize(v), Vector3.Normalize(f)).Y, -1f, 1f)) * 57.3f : 0f;
        input.Steer = Math.Clamp(-slip / 25f, -1f, 1f) * 0.6f;
        input.Throttle = MathF.Abs(slip) > 8f ? 0.7f : 0.4f;
    }

    /// <summary>From now on the player's car, whenever one appears, is driven by autodrive instead of the player.</summary>
    public static void Engage(Host host, bool drift = false)
    {
        var run = host.GetSystem<AutoDriveRun>();
        run.Engaged = true;
        run.Drift = drift;
    }

    /// <summary>The line a CI script looks for.</summary>
    public static string Report(Host host)
    {
        var run = host.GetSystem<AutoDriveRun>();
        return string.Create(CultureInfo.InvariantCulture, $"autodrive: distance={run.Distance:F1} m car={run.CarName ?? "none"}");
    }

    /// <summary>Hands the player's car to autodrive when it appears and keeps the distance across cars.</summary>
    internal sealed class AutoDriveRun : GameSystem
    {
        private AutoDrive? _driver;
        private float _before;

        public bool Engaged { get; set; }

        public bool Drift { get; set; }

        public float Distance => _before + (_driver is { IsDestroyed: false } d ? d.Distance : 0f);

        public string? CarName { get; private set; }

        protected override void OnFrame(float frameSeconds)
        {
            if (!Engaged || _driver is { IsDestroyed: false })
                return;
            if (_driver is not null)
            {
                _before += _driver.Distance;
                _driver = null;
            }
            var found = Host.FindWithTag(Scenes.DriveScene.PlayerTag);
            if (found.Length == 0 || found[0].GetComponent<ControleCarro>() is not { } car)
                return;
            if (found[0].GetComponent<MotoristaJogador>() is { } player)
                player.Enabled = false;
            _driver = found[0].AddComponent<AutoDrive>();
            _driver.Derrapar = Drift;
            if (Drift)
                car.Assistencias = false;
            car.Motorista = _driver;
            CarName = found[0].Name;
        }
    }
}
