namespace Garagem.Platform.Rendering;

/// <summary>
/// Surface look: colour, main texture, emission and how shiny it is. A material may be made and filled on any thread
/// (content is prepared on workers); once a renderer in a scene uses it, it is scene state and changes only on a
/// game's main thread. Materials are shared between hosts (content caches them), so any host's main thread will do.
/// </summary>
public sealed class Material
{
    private Rgba _color = Rgba.White;
    private Texture? _mainTexture;
    private Rgba _emission = Rgba.Black;
    private float _metallic;
    private float _smoothness = 0.5f;
    private volatile bool _inScene;

    public Material(string name = "material") => Name = name;

    public string Name { get; set; }

    public Rgba Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            CheckWrite("Material.Color");
            _color = value;
        }
    }

    public Texture? MainTexture
    {
        get => _mainTexture;
        set
        {
            if (_mainTexture == value)
                return;
            CheckWrite("Material.MainTexture");
            _mainTexture = value;
        }
    }

    public Rgba Emission
    {
        get => _emission;
        set
        {
            if (_emission == value)
                return;
            CheckWrite("Material.Emission");
            _emission = value;
        }
    }

    /// <summary>0 matte to 1 chrome.</summary>
    public float Metallic
    {
        get => _metallic;
        set
        {
            if (_metallic == value)
                return;
            CheckWrite("Material.Metallic");
            _metallic = value;
        }
    }

    public float Smoothness
    {
        get => _smoothness;
        set
        {
            if (_smoothness == value)
                return;
            CheckWrite("Material.Smoothness");
            _smoothness = value;
        }
    }

    /// <summary>True once a renderer in a scene has used this material.</summary>
    public bool InScene => _inScene;

    internal void MarkInScene() => _inScene = true;

    /// <summary>A lamp's lens: while its emission is bright, the renderer draws a soft glow round it where the level allows.</summary>
    public bool LensGlow { get; set; }

    /// <summary>
    /// How many times farther than the scene's fog distance this material is fully fogged (1 = like everything else).
    /// Landmarks seen from across the town set it, so they show through the haze the rest of the town fades into.
    /// </summary>
    public float FogReach { get; set; } = 1f;

    public Material Clone() => new(Name + " (copia)")
    {
        Color = Color,
        MainTexture = MainTexture,
        Emission = Emission,
        Metallic = Metallic,
        Smoothness = Smoothness,
        LensGlow = LensGlow,
        FogReach = FogReach,
    };

    private void CheckWrite(string call)
    {
        if (_inScene)
            Host.CheckOnAnyMainThread(call);
    }
}
