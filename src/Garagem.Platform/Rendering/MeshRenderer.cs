namespace Garagem.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Component
{
    private bool _ownsMaterial;
    private Mesh? _mesh;
    private Material? _sharedMaterial;
    private bool _enabled = true;
    private bool _castShadows = true;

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
