using System.Numerics;
using Garagem.Content;
using Garagem.Platform;
using Garagem.Platform.Rendering;

namespace Garagem.Town;

/// <summary>
/// Keeps the landmarks in sight across the town. Past the camera's far plane a landmark is drawn nearer along the same
/// line of sight and shrunk by the same ratio, so it covers the same part of the picture, just inside the far plane and
/// behind everything else drawn; and its fog is stretched, so it shows through the haze the rest of the town fades into.
/// </summary>
public sealed class MarcosAoLonge : Script
{
    /// <summary>Share of the far plane at which a far landmark is drawn.</summary>
    public const float DrawnAt = 0.9f;

    /// <summary>Share of the scene's fog distance up to which a landmark fogs like everything else.</summary>
    public const float PlainFog = 0.45f;

    public Camera? Camera;

    /// <summary>Name of a scene object to show the same way (the garage house); its own renderers give way to a copy.</summary>
    public string? Extra = "CasaGaragem";

    private readonly List<Entry> _entries = new();
    private bool _extraDone;

    private sealed class Entry
    {
        public required SceneObject Object;
        public required Vector3 Base;
        public required MeshRenderer[] Renderers;
        public required Material[] Materials;
        public required bool[] Casts;
    }

    /// <summary>Landmarks handled so far (the town's, and the extra once it is found).</summary>
    public int Count => _entries.Count;

    /// <summary>Whether landmark i is drawn nearer than it stands this frame.</summary>
    public bool IsStandIn(int i) => _entries[i].Object.Transform.LocalScale.X < 0.999f;

    /// <summary>Takes over a landmark object: its materials become its own (their fog is set per frame).</summary>
    public void Add(SceneObject landmark)
    {
        var renderers = landmark.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        var materials = new Material[renderers.Length];
        var casts = new bool[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            materials[i] = (renderers[i].SharedMaterial ?? PieceBatch.Joined).Clone();
            renderers[i].SharedMaterial = materials[i];
            casts[i] = renderers[i].CastShadows;
        }
        _entries.Add(new Entry { Object = landmark, Base = landmark.Transform.Position, Renderers = renderers, Materials = materials, Casts = casts });
    }

    protected override void OnFrame()
    {
        if (!_extraDone && Extra is not null)
            TakeExtra();
        if (Camera is null || Camera.IsDestroyed)
            return;
        var preset = Owner.Host.Quality.Preset;
        float far = preset.FarPlane(Camera.Far);
        float fogEnd = preset.FogEnd(Owner.Host.Render.FogEnd);
        float near = far * DrawnAt;
        float plain = MathF.Max(fogEnd * PlainFog, 1f);
        var eye = Camera.Transform.Position;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            float d = Vector3.Distance(e.Base, eye);
            float scale = d > near ? near / d : 1f;
            var t = e.Object.Transform;
            t.Position = scale < 1f ? eye + (e.Base - eye) * scale : e.Base;
            t.LocalScale = new Vector3(scale);
            // Beyond plain fog the haze still thickens, but slowly: a landmark a kilometre off is pale, not gone.
            float reach = d > plain ? MathF.Pow(d / plain, 0.75f) : 1f;
            for (int k = 0; k < e.Materials.Length; k++)
            {
                // The fog is worked out from where it is drawn: shrunk, it is that much nearer.
                e.Materials[k].FogReach = reach * scale;
                // A stand-in's shadow would fall somewhere near the camera.
                e.Renderers[k].CastShadows = e.Casts[k] && scale >= 1f;
            }
        }
    }

    /// <summary>The extra object keeps its collider and scripts where it stands; a copy of its look is what moves.</summary>
    private void TakeExtra()
    {
        var source = Owner.Host.Find(Extra!);
        if (source is null)
            return;
        _extraDone = true;
        var copy = new SceneObject(Owner.Host, "Silhueta: " + source.Name, Owner);
        copy.Transform.Position = source.Transform.Position;
        copy.Transform.Rotation = source.Transform.Rotation;
        foreach (var r in source.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var o = new SceneObject(Owner.Host, r.Owner.Name, copy);
            o.Transform.LocalPosition = Vector3.Transform(r.Owner.Transform.Position - source.Transform.Position, Quaternion.Inverse(source.Transform.Rotation));
            o.Transform.LocalRotation = Quaternion.Inverse(source.Transform.Rotation) * r.Owner.Transform.Rotation;
            var c = o.AddComponent<MeshRenderer>();
            c.Mesh = r.Mesh;
            c.SharedMaterial = r.SharedMaterial;
            c.CastShadows = r.CastShadows;
            r.Enabled = false;
        }
        Add(copy);
    }
}
