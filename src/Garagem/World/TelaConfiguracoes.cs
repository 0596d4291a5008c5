/*
 * Ties the settings controls to the values held by the settings hub, in both directions. Most
 * handlers hand a small edit to Change, which applies it, notifies the hub and calls Refresh to
 * redraw the controls. Quality and shadows go to the graphics side instead and then call Refresh
 * themselves. OnFrame compares the hub's version and the quality level with those last drawn, and
 * redraws when either moved elsewhere. Refresh writes the sliders under a flag, so that their
 * handlers do not take those writes for the player's.
 */
using System.Globalization;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Settings;

namespace Garagem.World;

/// <summary>
/// The settings screen: quality (through <see cref="Graficos"/>), shadows, window, frame rate, interface scale,
/// volumes and the culture of numbers. Every change but the quality and the shadows is remembered in the settings file.
/// </summary>
public sealed class TelaConfiguracoes : Script
{
    /// <summary>
    /// Required by Qualidade, which uses it without a null check.
    /// </summary>
    public Graficos? Graficos;
    /// <summary>
    /// Position i stands for quality level i: Refresh colours the button whose index equals the
    /// current level.
    /// </summary>
    public Button[] BotoesQualidade = Array.Empty<Button>();
    /// <summary>
    /// Must be assigned, as Refresh writes it unchecked; the same holds for the full-screen, VSync,
    /// frame-limit, show-FPS, culture and scale buttons and the volume sliders. The other buttons
    /// and the traffic controls may be left null.
    /// </summary>
    public Button? BotaoSombras;
    public Button? BotaoTelaCheia;
    public Button? BotaoVSync;
    public Button? BotaoLimiteFps;
    public Button? BotaoMostrarFps;
    public Button? BotaoMusicaFora;
    public Slider? VolumeGeral;
    public Slider? VolumeMusica;
    public Slider? VolumeEfeitos;
    /// <summary>The percentages beside the three volume sliders.</summary>
    public Label[] TextosVolume = Array.Empty<Label>();

    /// <summary>The traffic's density, 0–100 % of the town's cars, and its read-out.</summary>
    public Slider? Trafego;
    public Label? TextoTrafego;
    public Button? BotaoCultura;
    public Button? BotaoEscala;
    public Button? BotaoDuracaoDia;
    public Button? BotaoFaroisAutomaticos;
    public Button? BotaoAssistencias;
    public Button? BotaoCambio;
    public Button? BotaoMovimentoCamera;
    public Button? BotaoDanos;

    /// <summary>
    /// Set while Refresh writes the sliders; Volume and Densidade return at once when they see it.
    /// </summary>
    private bool _refreshing;

    private SettingsHub Hub => Owner.Host.GetSystem<SettingsHub>();

    private PlayerSettings Settings => Hub.Settings;

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame()
    {
        // F11 and the window can change these behind the screen's back.
        if (_shownVersion != Hub.Version || _shownLevel != Owner.Host.Quality.QualityLevel)
            Refresh();
    }

    private int _shownVersion = -1;
    private int _shownLevel = -1;

    public void Qualidade(int level)
    {
        // Any level other than 0 and 1 selects High.
        switch (level)
        {
            case 0: Graficos!.Low(); break;
            case 1: Graficos!.Medium(); break;
            default: Graficos!.High(); break;
        }
        Refresh();
    }

    public void AlternarSombras()
    {
        // Changes the host's quality directly, not the settings, so the hub is not notified and
        // the redraw is asked for here.
        Owner.Host.Quality.ShadowsAllowed = !Owner.Host.Quality.ShadowsAllowed;
        Refresh();
    }

    public void AlternarTelaCheia() => Change(s => s.Fullscreen = !s.Fullscreen);

    public void AlternarVSync() => Change(s => s.VSync = !s.VSync);

    public void AlternarMostrarFps() => Change(s => s.ShowFps = !s.ShowFps);

    public void AlternarMusicaFora() => Change(s => s.MusicOutsideCar = !s.MusicOutsideCar);

    public void AlternarAssistencias() => Change(s => s.Assistencias = !s.Assistencias);

    /// <summary>
    /// Cycles automatic, sequential, manual and back to automatic; an unknown value also lands on
    /// automatic.
    /// </summary>
    public void ProximoCambio() => Change(s => s.Cambio = s.Cambio switch
    {
        Driving.TipoCambio.Automatico => Driving.TipoCambio.Sequencial,
        Driving.TipoCambio.Sequencial => Driving.TipoCambio.Manual,
        _ => Driving.TipoCambio.Automatico,
    });

    public void AlternarMovimentoCamera() => Change(s => s.MovimentoCamera = !s.MovimentoCamera);

    public void AlternarDanos() => Change(s => s.Danos = !s.Danos);

    /// <summary>What the screen calls a gearbox.</summary>
    public static string NomeCambio(Driving.TipoCambio c) => c switch
    {
        Driving.TipoCambio.Sequencial => "Sequencial",
        Driving.TipoCambio.Manual => "Manual (embreagem)",
        _ => "Automático",
    };

    public void ProximoLimiteFps() => Change(s =>
    {
        var limits = PlayerSettings.FpsLimits;
        // The last limit wraps to the first. A value missing from the list gives index −1, and (−1
        // + 1) % length is 0, so it also moves to the first.
        s.FpsLimit = limits[(Array.IndexOf(limits, s.FpsLimit) + 1) % limits.Length];
    });

    public void ProximaCultura() => Change(s =>
    {
        var cultures = PlayerSettings.Cultures;
        // An unknown culture counts as position 0, so the next press gives the second entry,
        // unlike the IndexOf cycles, which would give the first.
        int at = 0;
        for (int i = 0; i < cultures.Length; i++)
            if (cultures[i].Name == s.Culture)
                at = i;
        s.Culture = cultures[(at + 1) % cultures.Length].Name;
    });

    public void ProximaEscala() => Change(s =>
    {
        var scales = PlayerSettings.UiScales;
        // Wraps like the frame limit: with a scale that is not listed, the first one is chosen.
        s.UiScalePercent = scales[(Array.IndexOf(scales, s.UiScalePercent) + 1) % scales.Length];
    });

    public void ProximaDuracaoDia() => Change(s =>
    {
        var lengths = PlayerSettings.DayLengths;
        s.DayMinutes = lengths[(Array.IndexOf(lengths, s.DayMinutes) + 1) % lengths.Length];
    });

    public void AlternarFaroisAutomaticos() => Change(s => s.AutoHeadlights = !s.AutoHeadlights);

    /// <summary>How the day-length setting reads on its button.</summary>
    public static string DuracaoDia(int minutes) =>
        minutes <= 0 ? "Parado" : minutes.ToString(CultureInfo.InvariantCulture) + " min";

    /// <summary>A volume slider moved (0 master, 1 music, 2 effects).</summary>
    public void Volume(int which)
    {
        if (_refreshing)
            return;
        Change(s =>
        {
            switch (which)
            {
                case 0: s.MasterVolume = VolumeGeral!.Value; break;
                case 1: s.MusicVolume = VolumeMusica!.Value; break;
                default: s.EffectsVolume = VolumeEfeitos!.Value; break;
            }
        });
    }

    /// <summary>The traffic slider moved: its value is kept in whole percent (the town uses it when the drive starts).</summary>
    public void Densidade()
    {
        if (_refreshing || Trafego is null)
            return;
        // The slider runs from 0 to 1: 0.376 is stored as 38, and the Refresh that follows moves
        // the slider to 0.38.
        Change(s => s.TrafficDensity = (int)MathF.Round(Trafego.Value * 100f));
    }

    /// <summary>
    /// The order matters: the edit comes first so the hub is notified of the new values, and
    /// Refresh comes last so it records the version as Changed left it and OnFrame finds nothing
    /// more to redraw.
    /// </summary>
    private void Change(Action<PlayerSettings> change)
    {
        change(Settings);
        Hub.Changed();
        Refresh();
    }

    /// <summary>Shows the current values on the controls.</summary>
    public void Refresh()
    {
        var s = Settings;
        var quality = Owner.Host.Quality;
        // Recorded on each redraw, whoever asked for it, so OnFrame reacts only to later changes.
        _shownVersion = Hub.Version;
        _shownLevel = quality.QualityLevel;
        for (int i = 0; i < BotoesQualidade.Length; i++)
            BotoesQualidade[i].Color = i == quality.QualityLevel ? Scenes.UiKit.Green : Scenes.UiKit.Dark;
        BotaoSombras!.Caption = quality.ShadowsAllowed ? "Ligadas" : "Desligadas";
        BotaoTelaCheia!.Caption = YesNo(s.Fullscreen);
        BotaoVSync!.Caption = YesNo(s.VSync);
        // A limit of 0 means the frame rate is not capped.
        BotaoLimiteFps!.Caption = s.FpsLimit == 0 ? "Sem limite" : s.FpsLimit.ToString(CultureInfo.InvariantCulture);
        BotaoMostrarFps!.Caption = YesNo(s.ShowFps);
        if (BotaoMusicaFora is not null)
            BotaoMusicaFora.Caption = YesNo(s.MusicOutsideCar);
        if (BotaoAssistencias is not null)
            BotaoAssistencias.Caption = s.Assistencias ? "Ligadas" : "Desligadas";
        if (BotaoCambio is not null)
            BotaoCambio.Caption = NomeCambio(s.Cambio);
        if (BotaoMovimentoCamera is not null)
            BotaoMovimentoCamera.Caption = s.MovimentoCamera ? "Ligado" : "Desligado";
        if (BotaoDanos is not null)
            BotaoDanos.Caption = s.Danos ? "Ligados" : "Desligados";
        _refreshing = true;
        // The finally clears the flag even if a control throws; left set, it would make the
        // sliders ignore the player from then on.
        try
        {
            VolumeGeral!.Value = s.MasterVolume;
            VolumeMusica!.Value = s.MusicVolume;
            VolumeEfeitos!.Value = s.EffectsVolume;
            if (Trafego is not null)
                Trafego.Value = s.TrafficDensity / 100f;
        }
        finally
        {
            _refreshing = false;
        }
        // Needs at least three labels, in the order master, music, effects.
        TextosVolume[0].Text = Percent(s.MasterVolume);
        TextosVolume[1].Text = Percent(s.MusicVolume);
        TextosVolume[2].Text = Percent(s.EffectsVolume);
        if (TextoTrafego is not null)
            TextoTrafego.Text = Percent(s.TrafficDensity / 100f);
        // Starts as the raw culture name, which stays on the button when no listed culture
        // matches.
        string culture = s.Culture;
        foreach (var (name, label) in PlayerSettings.Cultures)
            if (name == s.Culture)
                culture = label;
        if (BotaoDuracaoDia is not null)
            BotaoDuracaoDia.Caption = DuracaoDia(s.DayMinutes);
        if (BotaoFaroisAutomaticos is not null)
            BotaoFaroisAutomaticos.Caption = YesNo(s.AutoHeadlights);
        BotaoEscala!.Caption = s.UiScalePercent.ToString(CultureInfo.InvariantCulture) + " %";
        // Adds a sample amount so the player sees the separators and currency before choosing:
        // en-US shows $1,234.50. The culture is passed explicitly, so the sample follows the
        // setting and not the thread's current culture.
        BotaoCultura!.Caption = culture + " " + (1234.5m).ToString("C", CultureInfo.GetCultureInfo(s.Culture));
    }

    private static string YesNo(bool on) => on ? "Sim" : "Não";

    /// <summary>
    /// Rounds to whole percent, with exact halves going to the even number: 0.756 reads 76%, and
    /// 0.125 reads 12%.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
