using System.Numerics;
using Garagem.CarBody;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Physics;

namespace Garagem.Replay;

/// <summary>
/// The parts of one car that move while it drives, found once from its controller: the root, the body riding its
/// springs, the shown wheel models, the opening panels and the four lamp groups. Any car with a
/// <see cref="ControleCarro"/> has them (the player's and traffic alike); a part a car lacks is simply absent.
/// </summary>
public sealed class CarParts
{
    public const int WheelCount = 4;
    public const int LampCount = 4;

    public CarParts(ControleCarro car)
    {
        ArgumentNullException.ThrowIfNull(car);
        Car = car;
        Root = car.Transform;
        Body = car.Owner.GetComponent<SuspensionBody>()?.Body;
        Wheels = new Transform?[WheelCount];
        Hubs = new Transform?[WheelCount];
        for (int i = 0; i < WheelCount && i < car.Rodas.Length; i++)
            Hubs[i] = car.Rodas[i].Owner.Transform;
        var models = car.ModelosRodas;
        // The shown set: the first active model at each corner (the set does not change while driving).
        for (int i = 0; i < models.Length; i++)
            if (Wheels[i % WheelCount] is null && models[i].ActiveSelf)
                Wheels[i % WheelCount] = models[i].Transform;
        var panels = car.Owner.GetComponentsInChildren<OpeningPanel>(includeInactive: true);
        Panels = new Transform[panels.Count];
        for (int i = 0; i < panels.Count; i++)
            Panels[i] = panels[i].PortaMalas.Transform;
        Lamps = new SceneObject?[LampCount];
        if (car.Owner.GetComponent<Leds>() is { } leds)
        {
            Lamps[0] = leds.LuzesNormais;
            Lamps[1] = leds.LuzFreio;
            Lamps[2] = leds.LuzPiscaEsq;
            Lamps[3] = leds.LuzPiscaDir;
        }
    }

    public ControleCarro Car { get; }

    public Transform Root { get; }

    /// <summary>The body that rides the springs; null on a car without one.</summary>
    public Transform? Body { get; }

    /// <summary>FL, FR, RL, RR wheel objects: they ride their springs and the front pair steers.</summary>
    public Transform?[] Hubs { get; }

    /// <summary>FL, FR, RL, RR wheel models spinning on their hubs; null where the car shows none.</summary>
    public Transform?[] Wheels { get; }

    public Transform[] Panels { get; }

    /// <summary>Normal lights, brake light, left and right indicators; null where the car has no lamp script.</summary>
    public SceneObject?[] Lamps { get; }

    public bool Alive => !Car.IsDestroyed;

    /// <summary>Lit lamps as bits, in <see cref="Lamps"/> order.</summary>
    public int LampBits()
    {
        int bits = 0;
        for (int i = 0; i < LampCount; i++)
            if (Lamps[i] is { IsDestroyed: false, ActiveSelf: true })
                bits |= 1 << i;
        return bits;
    }

    public void SetLamps(int bits)
    {
        for (int i = 0; i < LampCount; i++)
            if (Lamps[i] is { IsDestroyed: false } lamp)
                lamp.SetActive((bits & (1 << i)) != 0);
    }
}

/// <summary>A car's exact live pose, kept while a replay moves it and put back afterwards.</summary>
public sealed class CarSnapshot
{
    private readonly Vector3[] _bodyAndRoot = new Vector3[2];
    private Quaternion _rootRotation;
    private readonly Quaternion[] _wheels = new Quaternion[CarParts.WheelCount];
    private readonly Vector3[] _hubPositions = new Vector3[CarParts.WheelCount];
    private readonly Quaternion[] _hubRotations = new Quaternion[CarParts.WheelCount];
    private Quaternion[] _panels = Array.Empty<Quaternion>();
    private int _lamps;

    public void Take(CarParts parts)
    {
        _bodyAndRoot[0] = parts.Root.Position;
        _rootRotation = parts.Root.Rotation;
        if (parts.Body is { } body)
            _bodyAndRoot[1] = body.LocalPosition;
        for (int i = 0; i < CarParts.WheelCount; i++)
            if (parts.Wheels[i] is { } w)
                _wheels[i] = w.LocalRotation;
        for (int i = 0; i < CarParts.WheelCount; i++)
            if (parts.Hubs[i] is { } h)
                (_hubPositions[i], _hubRotations[i]) = (h.LocalPosition, h.LocalRotation);
        if (_panels.Length != parts.Panels.Length)
            _panels = new Quaternion[parts.Panels.Length];
        for (int i = 0; i < _panels.Length; i++)
            _panels[i] = parts.Panels[i].LocalRotation;
        _lamps = parts.LampBits();
    }

    public void Restore(CarParts parts)
    {
        parts.Root.Position = _bodyAndRoot[0];
        parts.Root.Rotation = _rootRotation;
        if (parts.Body is { } body)
            body.LocalPosition = _bodyAndRoot[1];
        for (int i = 0; i < CarParts.WheelCount; i++)
            if (parts.Wheels[i] is { } w)
                w.LocalRotation = _wheels[i];
        for (int i = 0; i < CarParts.WheelCount; i++)
            if (parts.Hubs[i] is { } h)
                (h.LocalPosition, h.LocalRotation) = (_hubPositions[i], _hubRotations[i]);
        for (int i = 0; i < _panels.Length && i < parts.Panels.Length; i++)
            parts.Panels[i].LocalRotation = _panels[i];
        parts.SetLamps(_lamps);
    }
}
