using Garagem.CarBody;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Audio;

namespace Garagem.Audio;

/// <summary>
/// The car's music as heard from where the camera is. From the bonnet view the player hears the interior mix.
/// From outside, a closed car is quiet and dull; each open panel lets more through (louder, less low-passed): a door
/// a little, the trunk lid, where the sound boxes are, the most. Farther than a few metres it fades with distance.
/// It sets the source's placement, so the muffle toggle's volume and filter still act on top of it.
/// </summary>
public sealed class MixagemExterna : Script
{
    /// <summary>Gain and low-pass corner of the closed car heard from outside.</summary>
    public const float GanhoFechado = 0.3f, CorteFechadoHz = 500f;

    /// <summary>Low-pass corner with everything open; above it the filter is left out.</summary>
    public const float CorteAbertoHz = 16000f;

    /// <summary>How much each panel opens the car: the bonnet, each door, the trunk lid (Capo, four doors, trunk).</summary>
    public static readonly float[] PesoPainel = { 0.1f, 0.2f, 0.2f, 0.2f, 0.2f, 0.55f };

    /// <summary>Within this distance of the car the music is at its level; beyond, it falls as 1/distance.</summary>
    public const float DistanciaReferencia = 8f;

    public AudioSource? Musica;
    public string NomeDaMusica = "Musica";

    /// <summary>The car's panels in the rig's order (Capo, four doors, trunk lid); missing ones count as shut.</summary>
    public SceneObject[] Paineis = Array.Empty<SceneObject>();

    private OpeningPanel?[] _panels = Array.Empty<OpeningPanel?>();
    private CameraCarro? _camera;

    /// <summary>Share of the car that stands open, 0 to 1.</summary>
    public float Abertura { get; private set; }

    /// <summary>True while the camera hears the interior mix.</summary>
    public bool Interior { get; private set; }

    /// <summary>Gain and low-pass corner (0 for none) of the music heard from outside a car this far open (0 to 1).</summary>
    public static (float Gain, float CutoffHz) Colocacao(float abertura)
    {
        float gain = GanhoFechado + (1f - GanhoFechado) * abertura;
        float cutoff = abertura >= 0.99f ? 0f : CorteFechadoHz * MathF.Pow(CorteAbertoHz / CorteFechadoHz, abertura);
        return (gain, cutoff);
    }

    protected override void OnFirstFrame()
    {
        _panels = new OpeningPanel?[Paineis.Length];
        for (int i = 0; i < Paineis.Length; i++)
            _panels[i] = Paineis[i]?.GetComponent<OpeningPanel>();
    }

    protected override void OnFrame()
    {
        Musica ??= Owner.Host.Find(NomeDaMusica)?.GetComponent<AudioSource>();
        if (_camera is null || _camera.IsDestroyed)
            _camera = Owner.Host.FindScript<CameraCarro>();
        if (Musica is null)
            return;
        float open = 0f;
        for (int i = 0; i < _panels.Length && i < PesoPainel.Length; i++)
        {
            if (_panels[i] is { } p)
                open += PesoPainel[i] * p.Abertura;
        }
        Abertura = Math.Clamp(open, 0f, 1f);
        Interior = _camera is not null && _camera.ModoAtual == CameraCarro.Modo.Capo;
        if (Interior)
        {
            Musica.SetPlacement(1f, 0f);
            return;
        }
        var (gain, cutoff) = Colocacao(Abertura);
        if (_camera is not null)
        {
            float d = (_camera.Transform.Position - Transform.Position).Length();
            if (d > DistanciaReferencia)
                gain *= DistanciaReferencia / d;
        }
        Musica.SetPlacement(gain, cutoff);
    }
}
