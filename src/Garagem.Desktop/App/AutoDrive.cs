using System.Globalization;
using System.Numerics;
using Garagem.Platform;

namespace Garagem.Desktop.App;

/// <summary>The --autodrive smoke check: holds the throttle once the player's car exists and adds up the distance it covers.</summary>
public sealed class AutoDrive
{
    private Transform? _car;
    private Vector3 _last;
    private bool _holding;

    /// <summary>Metres the car has covered since it was found.</summary>
    public float Distance { get; private set; }

    public void BeforeStep(Host host)
    {
        if (!_holding)
        {
            host.Keyboard.KeyDown("w");
            _holding = true;
        }
    }

    public void AfterStep(Host host)
    {
        if (_car is null || _car.Owner.IsDestroyed)
        {
            var found = host.FindWithTag(Garagem.Scenes.DriveScene.PlayerTag);
            _car = found.Length > 0 ? found[0].Transform : null;
            if (_car is not null)
                _last = _car.Position;
            return;
        }
        var now = _car.Position;
        Distance += Vector3.Distance(now, _last);
        _last = now;
    }

    /// <summary>The line a CI script looks for.</summary>
    public string Report() => string.Create(CultureInfo.InvariantCulture, $"autodrive: distance={Distance:F1} m car={(_car is null ? "none" : _car.Owner.Name)}");
}
