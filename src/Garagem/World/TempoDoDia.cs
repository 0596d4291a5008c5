using System.Numerics;
using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Platform.Systems;
using Garagem.Settings;

namespace Garagem.World;

/// <summary>
/// The driving scene's time of day: an hour from 0 to 24 that runs on game time (it stands still while the game is
/// paused, in photo mode and during a replay) at the pace the settings ask, a day in 12, 24 or 48 minutes or not at
/// all. What the hour looks like is <see cref="Luz"/>.
/// </summary>
public sealed class TempoDoDia : GameSystem
{
    public const float Manha = 8f;
    public const float Anoitecer = 18.1f;
    public const float Inicio = 10f;

    private float _hora = Inicio;

    /// <summary>The hour shown, 0 (midnight) to 24.</summary>
    public float Hora
    {
        get => _hora;
        set => _hora = Wrap(value);
    }

    /// <summary>Minutes a day lasts; 0 stops the clock. Read from the settings while they exist.</summary>
    public int MinutosPorDia => Host.FindSystem<SettingsHub>()?.Settings.DayMinutes ?? 24;

    public static float Wrap(float hour) => ((hour % 24f) + 24f) % 24f;

    /// <summary>Every new driving scene starts mid-morning.</summary>
    protected override void OnSceneSwapped(string sceneName) => _hora = Inicio;

    protected override void OnFrame(float frameSeconds)
    {
        int minutes = MinutosPorDia;
        if (minutes <= 0 || frameSeconds <= 0f)
            return;
        _hora = Wrap(_hora + frameSeconds * 24f / (minutes * 60f));
    }
}

/// <summary>What an hour looks like: the sun's place and colour, the sky, the ambient, the lamps and the stars.</summary>
public readonly record struct LuzDoDia(
    Quaternion RotacaoSol, Rgba CorSol, float IntensidadeSol, Rgba Ambiente, Rgba Ceu, Rgba Neblina,
    bool PostesAcesos, float Estrelas, float ElevacaoGraus, float Escuro)
{
    public static readonly Rgba NoiteAmbiente = new(0.035f, 0.04f, 0.075f);
    public static readonly Rgba NoiteCeu = Rgba.Hex("#070B18");
    public static readonly Rgba CrepusculoCeu = Rgba.Hex("#2A2440");
    public static readonly Rgba CrepusculoHorizonte = Rgba.Hex("#D9805A");
    public static readonly Rgba CrepusculoSol = new(1f, 0.55f, 0.32f);
    public static readonly Rgba LuaCor = new(0.55f, 0.65f, 1f);

    /// <summary>Street lamps burn while the sun is below this, and automatic headlights come on.</summary>
    public const float LampadasAbaixoDe = 4f;

    /// <summary>Highest the sun climbs, at noon, in degrees.</summary>
    public const float ElevacaoMaxima = 62f;

    /// <summary>
    /// The look at an hour, blended from the scene's own day look (its sun colour and strength, ambient and sky as
    /// built) through dusk to night.
    /// </summary>
    public static LuzDoDia Luz(float hora, Rgba diaSol, float diaIntensidade, Rgba diaAmbiente, Rgba diaCeu, Rgba diaNeblina)
    {
        float h = TempoDoDia.Wrap(hora);
        float elevation = Elevacao(h);
        float yaw = -90f + (h - 6f) * 15f;
        float day = SmoothStep(-10f, 10f, elevation);
        float high = SmoothStep(0f, 25f, elevation);
        float twilight = 1f - MathF.Abs(SmoothStep(-8f, 8f, elevation) * 2f - 1f);
        Quaternion rotation;
        Rgba sunColour;
        float intensity;
        if (elevation > -1f)
        {
            // The light falls from the sun: pitched down by its height, never flatter than a few degrees.
            rotation = Rotations.Euler(MathF.Max(elevation, 3f), yaw + 180f, 0f);
            sunColour = Rgba.Lerp(CrepusculoSol, diaSol, high);
            intensity = diaIntensidade * SmoothStep(-1f, 14f, elevation);
        }
        else
        {
            // Moonlight from the other side of the sky: faint and blue, so the night is not black.
            rotation = Rotations.Euler(MathF.Max(-elevation, 20f), yaw, 0f);
            sunColour = LuaCor;
            intensity = diaIntensidade * 0.07f * SmoothStep(-1f, -10f, elevation);
        }
        var ambient = Rgba.Lerp(NoiteAmbiente, diaAmbiente, day);
        var sky = Rgba.Lerp(Rgba.Lerp(NoiteCeu, diaCeu, day), CrepusculoCeu, twilight * 0.55f);
        var fog = Rgba.Lerp(Rgba.Lerp(NoiteCeu, diaNeblina, day), CrepusculoHorizonte, twilight * 0.45f);
        float stars = 1f - SmoothStep(-12f, -2f, elevation);
        return new LuzDoDia(rotation, sunColour, intensity, ambient, sky, fog, elevation < LampadasAbaixoDe, stars, elevation, 1f - day);
    }

    /// <summary>The sun's height over the horizon at an hour, in degrees: up at six, highest at noon, down at six.</summary>
    public static float Elevacao(float hora) => ElevacaoMaxima * MathF.Sin((TempoDoDia.Wrap(hora) - 6f) / 24f * 2f * MathF.PI);

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
