namespace Garagem.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Component
{
    private bool _ownsMaterial;
    private Mesh? _mesh;
    private Material? _sharedMaterial;
    private bool _enabled = true;
    private bool _castShadows = true;
    private int _groundLayer;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (_mesh == value)
                return;
            CheckMainThread("MeshRenderer.Mesh");
            _mesh = value;
        }
    }

    /// <summary>The material, possibly shared with other renderers; from now on it changes only on the main thread.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            if (_sharedMaterial == value)
                return;
            CheckMainThread("MeshRenderer.SharedMaterial");
            value?.MarkInScene();
            _sharedMaterial = value;
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use so other objects keep their look.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                SharedMaterial = SharedMaterial?.Clone() ?? new Material();
                _ownsMaterial = true;
            }
            return SharedMaterial!;
        }
        set
        {
            SharedMaterial = value;
            _ownsMaterial = true;
        }
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            CheckMainThread("MeshRenderer.Enabled");
            _enabled = value;
        }
    }

    /// <summary>
    /// 0 (the default) draws in the opaque scene's near-to-far order. Flat ground that other things lie on (a lot's
    /// asphalt, grass, water) takes 1, 2…: it is drawn after the rest, lowest layer last, so whatever covers it has
    /// already claimed those pixels and the depth test drops them unshaded. By distance alone a grass square whose
    /// centre was nearer than the road over it was shaded first, then again as road.
    /// </summary>
    public int GroundLayer
    {
        get => _groundLayer;
        set
        {
            if (_groundLayer == value)
                return;
            CheckMainThread("MeshRenderer.GroundLayer");
            _groundLayer = value;
        }
    }

    public bool CastShadows
    {
        get => _castShadows;
        set
        {
            if (_castShadows == value)
                return;
            CheckMainThread("MeshRenderer.CastShadows");
            _castShadows = value;
        }
    }
}
