using System.Numerics;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Scenes;

/// <summary>
/// Drives the player's car round the ring road the way a player with a gamepad would: it presses the pedals and the
/// stick through the keyboard's analogue values, following the road's centre line a little ahead of the car and
/// braking before each corner. Counts whole laps of the ring (after the drive up from the plaza).
/// </summary>
sealed class LapDriver(Host host)
{
    // Out of the plaza east of the cone line and the ramp, up the crossing road, then the ring's centre line
    // anticlockwise seen from above, from where the road meets it; the path loops over the ring's points.
    private static readonly Vector2[] s_path =
    {
        new(0f, 0f), new(15f, 5f), new(15f, 28f), new(0f, 45f),
        new(0f, RoadLayout.RingHalf), new(-RoadLayout.RingHalf, RoadLayout.RingHalf), new(-RoadLayout.RingHalf, -RoadLayout.RingHalf),
        new(RoadLayout.RingHalf, -RoadLayout.RingHalf), new(RoadLayout.RingHalf, RoadLayout.RingHalf),
    };

    private const int RingStart = 4;

    private const float CornerSpeed = 8f;
    private const float Braking = 6f;

    private ControleCarro? _car;
    private Vector3 _last;
        private int _segment;
    private float _ringProgress;
    private float _stuckSeconds;

    public float Distance { get; private set; }

    public int Laps => (int)(_ringProgress / (8f * RoadLayout.RingHalf));

    public int Resets { get; private set; }

    public float TopSpeedKmh { get; private set; }

    private static int Next(int segment) => segment + 1 < s_path.Length ? segment + 1 : RingStart;

    public void Steer()
    {
        if (_car is null)
        {
            var found = host.FindWithTag(DriveScene.PlayerTag);
            if (found.Length == 0)
                return;
            _car = found[0].GetComponent<ControleCarro>();
            if (_car is null)
                return;
            _last = _car.Transform.Position;
        }
        var t = _car.Transform;
        var p = t.Position;
        Distance += Vector3.Distance(p, _last);
        _last = p;
        var at = new Vector2(p.X, p.Z);
        float speed = _car.VelocidadeKmh / 3.6f;
        TopSpeedKmh = MathF.Max(TopSpeedKmh, _car.VelocidadeKmh);

        var from = s_path[_segment];
        var to = s_path[Next(_segment)];
        var along = Vector2.Normalize(to - from);
        float length = Vector2.Distance(from, to);
        float s = Vector2.Dot(at - from, along);
        if (s > length - 2f)
        {
            if (_segment >= RingStart)
                _ringProgress += length;
            _segment = Next(_segment);
            from = to;
            to = s_path[Next(_segment)];
            along = Vector2.Normalize(to - from);
            length = Vector2.Distance(from, to);
            s = Vector2.Dot(at - from, along);
        }

        // Aim a speed-dependent distance ahead on the line, round the corner when it is near.
        float ahead = 7f + MathF.Abs(speed) * 0.5f;
        float s2 = Math.Max(s, 0f) + ahead;
        var aim = s2 <= length ? from + along * s2 : to + Vector2.Normalize(s_path[Next(Next(_segment))] - to) * (s2 - length);
        var forward = new Vector2(t.Forward.X, t.Forward.Z);
        var wanted = aim - at;
        // Positive when the aim is to the car's left (+X side when facing +Z).
        float angle = MathF.Atan2(forward.Y * wanted.X - forward.X * wanted.Y, Vector2.Dot(forward, wanted));
        float stick = Math.Clamp(angle * 1.8f, -1f, 1f);
        host.Keyboard.SetAxis("a", MathF.Max(stick, 0f));
        host.Keyboard.SetAxis("d", MathF.Max(-stick, 0f));

        // Fast on the straights, slow enough for the corner ahead: v² = v_corner² + 2·a·d.
        float toCorner = MathF.Max(length - s, 0f);
        float target = MathF.Min(MathF.Sqrt(CornerSpeed * CornerSpeed + 2f * Braking * toCorner), 30f);
        host.Keyboard.SetAxis("w", Math.Clamp((target - speed) * 0.5f, 0f, 1f));
        host.Keyboard.SetAxis("s", speed > 2f ? Math.Clamp((speed - target) * 0.4f, 0f, 1f) : 0f);

        // Wedged against something or on its roof for two seconds: R, as a player would.
        _stuckSeconds = MathF.Abs(speed) < 1f || t.Up.Y < 0.3f ? _stuckSeconds + 1f / 60f : 0f;
        if (_stuckSeconds > 2f)
        {
            host.Keyboard.Tap("r");
            _stuckSeconds = 0f;
            Resets++;
        }
    }
}
