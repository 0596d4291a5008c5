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

    /// <summary>Metres covered since it took the wheel.</summary>
    public float Distance { get; private set; }

    protected internal override void Drive(ref CarInput input)
    {
        input = new CarInput { Throttle = 1f };
        var now = Transform.Position;
        if (_placed)
            Distance += Vector3.Distance(now, _last);
        _last = now;
        _placed = true;
    }

    /// <summary>From now on the player's car, whenever one appears, is driven by autodrive instead of the player.</summary>
    public static void Engage(Host host) => host.GetSystem<AutoDriveRun>().Engaged = true;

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
            car.Motorista = _driver;
            CarName = found[0].Name;
        }
    }
}
