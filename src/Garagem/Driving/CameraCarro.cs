using System.Numerics;
using Garagem.Platform.Physics;
using Garagem.Platform;
using Garagem.World;

namespace Garagem.Driving;

/// <summary>
/// The driving cameras, changed with C: a smoothed chase camera that stays out of houses, a bonnet view, and the
/// free orbit round the parked car (the car's keys rest while it looks).
/// </summary>
public sealed class CameraCarro : Script
{
    public enum Modo
    {
        Perseguicao,
        Capo,
        Orbita,
    }

    public string TagAlvo = "Player";
    public float Distancia = 6.5f;
    public float Altura = 2.4f;

    /// <summary>How quickly the chase camera catches up, per second.</summary>
    public float Suavidade = 6f;

    public CameraOrbita? Orbita;

    public Modo ModoAtual { get; private set; } = Modo.Perseguicao;

    /// <summary>Field of view added at speed, in degrees (reached at <see cref="WideningKmh"/>).</summary>
    public const float SpeedWidening = 9f;
    public const float WideningKmh = 160f;

    /// <summary>Shake and widening on (the "Movimento da câmera" setting; followed each frame when a settings hub exists).</summary>
    public bool Movimento = true;

    private ControleCarro? _car;
    private EfeitosCarro? _effects;
    private Platform.Rendering.Camera? _camera;
    private float _baseFov = -1f;
    private float _fov;
    private float _shake;
    private float _shakeTime;
    private int _seenImpacts;
    private Settings.InputActions? _actions;
    private Vector3 _eye;
    private bool _placed;

    protected override void OnFirstFrame() => Apply();

    protected override void OnFrame()
    {
        if (_car is null || _car.IsDestroyed)
        {
            var found = SceneObject.FindWithTag(TagAlvo);
            _car = found.Length > 0 ? found[0].GetComponent<ControleCarro>() : null;
            _effects = found.Length > 0 ? found[0].GetComponent<EfeitosCarro>() : null;
            _seenImpacts = _effects?.Impactos ?? 0;
            _placed = false;
            if (_car is null)
                return;
            Apply();
        }
        _actions ??= Owner.Host.GetSystem<Settings.InputActions>();
        if (_actions.Pressed(Settings.ControlAction.Camera))
        {
            ModoAtual = (Modo)(((int)ModoAtual + 1) % 3);
            _placed = false;
            Apply();
        }
        switch (ModoAtual)
        {
            case Modo.Perseguicao:
                Chase(Clock.DeltaSeconds);
                break;
            case Modo.Capo:
                Bonnet();
                break;
        }
        if (ModoAtual != Modo.Orbita)
            Move(Clock.DeltaSeconds);
    }

    // Impacts shake the view and speed widens it a little; both settle back on their own.
    private void Move(float dt)
    {
        if (Owner.Host.FindSystem<Settings.SettingsHub>() is { } hub)
            Movimento = hub.Settings.MovimentoCamera;
        _camera ??= Owner.GetComponent<Platform.Rendering.Camera>();
        if (_camera is null)
            return;
        if (_baseFov < 0f)
            _fov = _baseFov = _camera.FieldOfViewDegrees;
        if (_effects is { } fx && fx.Impactos != _seenImpacts)
        {
            _seenImpacts = fx.Impactos;
            if (Movimento)
                _shake = MathF.Min(1f, _shake + fx.ForcaImpacto / 12f);
        }
        float speed = MathF.Abs(_car!.VelocidadeKmh);
        float target = _baseFov + (Movimento ? SpeedWidening * Math.Clamp((speed - 30f) / (WideningKmh - 30f), 0f, 1f) : 0f);
        _fov += (target - _fov) * (1f - MathF.Exp(-3f * dt));
        _camera.FieldOfViewDegrees = _fov;
        if (!Movimento)
            _shake = 0f;
        if (_shake <= 0.001f)
            return;
        _shakeTime += dt;
        float a = _shake * _shake * 0.18f;
        var t = Transform;
        t.Position += t.Right * (MathF.Sin(_shakeTime * 41f) * a) + t.Up * (MathF.Sin(_shakeTime * 57f + 1.3f) * a);
        _shake *= MathF.Exp(-5f * dt);
    }

    /// <summary>How strong the shake is now, 0..1.</summary>
    public float Tremor => _shake;

    /// <summary>The camera's field of view this frame, in degrees.</summary>
    public float CampoDeVisao => _fov;

    private void Apply()
    {
        if (Orbita is { } orbit)
            orbit.Enabled = ModoAtual == Modo.Orbita;
        if (_car is { } car)
            car.Estacionado = ModoAtual == Modo.Orbita;
    }

    private void Chase(float dt)
    {
        // The car as drawn this frame (blended between physics steps), so the view glides with it.
        var car = _car!.Transform;
        var forward = car.DrawnForward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var target = car.DrawnPosition + new Vector3(0f, 1.2f, 0f);
        var desired = target - forward * Distancia + new Vector3(0f, Altura - 1.2f, 0f);
        if (!_placed)
        {
            _eye = desired;
            _placed = true;
        }
        else
            _eye = Vector3.Lerp(_eye, desired, 1f - MathF.Exp(-Suavidade * dt));
        Transform.Position = Unblocked(target, _eye);
        Transform.Rotation = CameraOrbita.LookRotation(target - Transform.Position);
    }

    /// <summary>The eye pulled in front of whatever stands between the car and it (a house, a tree).</summary>
    public Vector3 Unblocked(Vector3 target, Vector3 eye)
    {
        var toEye = eye - target;
        float length = toEye.Length();
        if (length < 1e-3f)
            return eye;
        if (Physics.Raycast(target, toEye, length + 0.3f, out var hit, _car?.Corpo))
            return target + toEye / length * MathF.Max(hit.Distance - 0.3f, 0.2f);
        return eye;
    }

    private void Bonnet()
    {
        var car = _car!;
        var t = car.Transform;
        // Eye height of a driver: about the roof line less a hand, from the wheels' size.
        float height = car.Rodas.Length > 0 ? car.Rodas[0].Radius * 2f + 0.75f : 1.3f;
        Transform.Position = Vector3.Transform(new Vector3(0f, height, 0.4f), t.DrawnLocalToWorld);
        Transform.Rotation = t.DrawnRotation;
    }
}
