using System.Numerics;
using GameTexture = Garagem.Platform.Rendering.Texture;
using Rgba = Garagem.Platform.Rendering.Rgba;

namespace Garagem.Desktop.Rendering;

/// <summary>
/// Lens glow round lit lamps (street lamps, head, tail and brake lamps): a soft additive sprite at each point or spot
/// light in view, bright when the lamp points at the eye and gone when it points away. Depth-tested, so a car's own
/// body hides the lamps on its far side; a cheap stand-in for bloom that costs a few small quads instead of a
/// blurred full-screen pass.
/// </summary>
public sealed class LampGlows
{
    /// <summary>Glow sprites one frame draws at most.</summary>
    public const int MaxGlows = 24;

    private readonly Vector3[] _position = new Vector3[MaxGlows];
    private readonly float[] _size = new float[MaxGlows];
    private readonly Vector4[] _tint = new Vector4[MaxGlows];
    private readonly float[] _distance = new float[MaxGlows];
    private int _count;

    public LampGlows()
    {
        Sprite = MakeSprite(64);
    }

    /// <summary>The soft round sprite (white, fading to clear at its rim).</summary>
    public GameTexture Sprite { get; }

    public int Count => _count;

    public void Clear() => _count = 0;

    /// <summary>
    /// How strongly a lamp glows seen from <paramref name="eye"/>: 1 for a point lamp or from inside a spot's cone,
    /// falling to 0 a little outside its edge; 0 for the far-off stand-ins of extra directional lights.
    /// </summary>
    public static float Strength(in LocalLight light, Vector3 eye)
    {
        if (light.Range > 1e5f)
            return 0f;
        if (light.CosEdge <= LocalLight.PointCosEdge)
            return 1f;
        var toEye = eye - light.Position;
        float d = toEye.Length();
        if (d < 1e-4f)
            return 0f;
        float facing = Vector3.Dot(toEye / d, light.Direction);
        // Full inside the cone, fading out over a band just beyond its edge.
        float t = Math.Clamp((facing - (light.CosEdge - 0.25f)) / 0.25f, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Sprite size in metres for a lamp: wider for brighter, longer-reaching lights, within a sensible range.</summary>
    public static float SizeOf(in LocalLight light)
    {
        float brightness = MathF.Max(light.Colour.X, MathF.Max(light.Colour.Y, light.Colour.Z));
        return Math.Clamp(0.15f * light.Range * MathF.Sqrt(brightness), 0.45f, 2.2f);
    }

    /// <summary>Emission at which a lens counts as lit (its brightest channel).</summary>
    public const float LitEmission = 0.35f;

    /// <summary>
    /// Adds the glow of a lit lens (a mesh with a bright emission): one sprite at its centre, or one on each of a pair
    /// of lenses lit as one (the two tail lamps), sized to the lens. <paramref name="pairSpread"/> is how far each of
    /// the pair's centres lies to the side of the mesh's middle (see <see cref="PairSpread"/>); 0 for one lens, where a
    /// wide strip still gets a sprite near each end. A lens looks out along its object's +Z, and glows only towards an
    /// eye in front of it.
    /// </summary>
    public void AddLens(Vector3 boundsMin, Vector3 boundsMax, in Matrix4x4 world, Vector3 emission, Vector3 eye, float pairSpread = 0f)
    {
        float peak = MathF.Max(emission.X, MathF.Max(emission.Y, emission.Z));
        if (peak < LitEmission)
            return;
        var extent = boundsMax - boundsMin;
        var centre = (boundsMin + boundsMax) * 0.5f;
        var middle = Vector3.Transform(centre, world);
        var facing = new Vector3(world.M31, world.M32, world.M33);
        var toEye = eye - middle;
        float along = Vector3.Dot(toEye, facing) / MathF.Max(toEye.Length() * facing.Length(), 1e-6f);
        float strength = Math.Clamp((along - 0.05f) / 0.35f, 0f, 1f);
        if (strength <= 0f)
            return;
        float across = MathF.Max(MathF.Min(extent.Y, MathF.Max(extent.X, extent.Z)), 0.05f);
        float size = Math.Clamp(across * 4f, 0.4f, 1.2f);
        var colour = emission * (0.6f / peak) + new Vector3(0.3f);
        float a = Math.Clamp((0.35f + 0.35f * peak) * strength, 0f, 0.85f);
        float x = pairSpread > 0f ? pairSpread : extent.X > 2.5f * across ? extent.X * 0.5f - across * 0.5f : 0f;
        if (x > 0f)
        {
            AddSprite(Vector3.Transform(centre - new Vector3(x, 0f, 0f), world), size, colour, a, eye);
            AddSprite(Vector3.Transform(centre + new Vector3(x, 0f, 0f), world), size, colour, a, eye);
        }
        else
        {
            AddSprite(middle, size, colour, a, eye);
        }
    }

    /// <summary>
    /// For a lens mesh that is two lenses with a gap between them (a pair of tail lamps), how far each one's centre
    /// lies to the side of the mesh's middle (halfway between its inner and outer edge); 0 for a single lens. The
    /// bounds alone put a tall, narrow pair's sprites inboard of the lenses, on the bodywork, and a wide, low pair's
    /// outboard.
    /// </summary>
    public static float PairSpread(ReadOnlySpan<Vector3> positions, Vector3 boundsMin, Vector3 boundsMax)
    {
        if (positions.Length == 0)
            return 0f;
        float mid = (boundsMin.X + boundsMax.X) * 0.5f;
        float inner = float.MaxValue, outer = 0f;
        foreach (var p in positions)
        {
            float d = MathF.Abs(p.X - mid);
            inner = MathF.Min(inner, d);
            outer = MathF.Max(outer, d);
        }
        // A gap of at least a fifth of the width in the middle: two lenses.
        return outer > 0f && inner > 0.2f * outer ? (inner + outer) * 0.5f : 0f;
    }

    private void AddSprite(Vector3 position, float size, Vector3 colour, float alpha, Vector3 eye)
    {
        var toEye = eye - position;
        float d = toEye.Length();
        if (d < 0.5f)
            return;
        int at = Slot(d);
        if (at < 0)
            return;
        // Pulled towards the eye so the lens's own surface does not clip the sprite's middle.
        _position[at] = position + toEye / d * 0.2f;
        _size[at] = size;
        _tint[at] = new Vector4(Math.Clamp(colour.X, 0f, 1f), Math.Clamp(colour.Y, 0f, 1f), Math.Clamp(colour.Z, 0f, 1f), alpha);
    }

    /// <summary>Adds the glow of a lamp if it shows from the eye.</summary>
    public void Add(in LocalLight light, Vector3 eye)
    {
        float strength = Strength(light, eye);
        if (strength <= 0.02f)
            return;
        var c = light.Colour;
        float peak = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        if (peak <= 1e-3f)
            return;
        int at = Slot(Vector3.Distance(eye, light.Position));
        if (at < 0)
            return;
        // Hue from the light, brightness from how squarely it faces the eye (additive, so alpha is the strength).
        var hue = c / peak;
        float a = Math.Clamp(strength * MathF.Min(0.6f + 0.3f * peak, 1f), 0f, 1f);
        _position[at] = light.Position + Vector3.Normalize(eye - light.Position) * 0.15f;
        _size[at] = SizeOf(light);
        _tint[at] = new Vector4(0.3f + 0.7f * hue.X, 0.3f + 0.7f * hue.Y, 0.3f + 0.7f * hue.Z, a);
    }

    // Where a sprite this far from the eye goes: a free place, or when all are taken the farthest one's if it is
    // farther (-1 otherwise). First come first kept, a town's street lamps down the avenue took every place at dusk
    // and the player's own lit tail lamps, nearest of all, got none.
    private int Slot(float distance)
    {
        if (_count < MaxGlows)
        {
            _distance[_count] = distance;
            return _count++;
        }
        int farthest = 0;
        for (int i = 1; i < _count; i++)
            if (_distance[i] > _distance[farthest])
                farthest = i;
        if (_distance[farthest] <= distance)
            return -1;
        _distance[farthest] = distance;
        return farthest;
    }

    /// <summary>Sprite <paramref name="i"/>: where, how wide in metres, and its colour with alpha as strength (additive).</summary>
    public (Vector3 Position, float Size, Vector4 Tint) this[int i] => (_position[i], _size[i], _tint[i]);

    /// <summary>A white disc whose alpha falls off smoothly from a bright core to nothing at the rim.</summary>
    public static GameTexture MakeSprite(int size)
    {
        var tex = new GameTexture(size, size) { Name = "brilho-lampada", ClampToEdge = true };
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                float r = MathF.Min(MathF.Sqrt(dx * dx + dy * dy), 1f);
                float fall = (1f - r) * (1f - r);
                float alpha = 0.55f * fall + 0.45f * MathF.Exp(-r * r * 30f);
                tex.SetPixel(x, y, new Rgba(1f, 1f, 1f, Math.Clamp(alpha, 0f, 1f)));
            }
        }
        return tex;
    }
}
