using Garagem.Platform;
using Garagem.Platform.Audio;
using Garagem.Platform.Ui;

namespace Garagem.Audio;

/// <summary>
/// Muffle toggle: forces one of two volumes on an audio source every frame, switched by a button. In the quiet
/// state the source also goes through a low-pass filter, so it sounds muffled rather than only farther away.
/// </summary>
public sealed class Abafador : Script
{
    /// <summary>Low-pass cut-off of the muffled state, in Hz.</summary>
    public const float CorteAbafadoHz = 1000f;

    public AudioSource Audio = null!;
    public Button Botao = null!;
    private bool io;
    public float Volume1 = 0.1f;
    public float Volume2 = 1.0f;

    /// <summary>The button's caption says what a click will do: muffle while full, unmuffle while muffled.</summary>
    public const string LegendaAbafar = "Abafar";
    public const string LegendaTirarAbafado = "Tirar abafado";

    /// <summary>The switch: false is the quiet state, true the full one.</summary>
    public bool Io => io;

    /// <summary>What undoes the quiet state's volume: the sound system plays on behind the muffle.</summary>
    public float VolumeDevolvido => io || Volume1 <= 0f ? 1f : Volume2 / Volume1;

    protected override void OnFirstFrame() => Botao.OnClick.AddListener(Abafa);

    private void Abafa() => io = !io;

    protected override void OnFrame()
    {
        Audio.Volume = io ? Volume2 : Volume1;
        Audio.LowPassCutoffHz = io ? 0f : CorteAbafadoHz;
        Botao.Caption = io ? LegendaAbafar : LegendaTirarAbafado;
    }
}
