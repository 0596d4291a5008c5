using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Settings;

namespace Garagem.World;

/// <summary>
/// The menus over every scene: the pause menu ("Pausado"), the quit question of the main menu, the settings and
/// the controls screens. Escape with nothing open pauses a playing scene or asks to quit in the menu; in an open
/// menu or dialog it goes back. While paused the game clock stands still.
/// </summary>
public sealed class MenuDePausa : Script
{
    public SceneObject? PainelPausa;
    public SceneObject? PainelSair;
    public SceneObject? PainelConfiguracoes;
    public SceneObject? PainelControles;
    public SceneObject? PainelRecordes;

    /// <summary>The pause menu's buttons top to bottom; a hidden one leaves no gap.</summary>
    public Button[] BotoesPausa = Array.Empty<Button>();

    /// <summary>Shown in the pause menu only while an activity runs.</summary>
    public Button? BotaoAbandonar;

    /// <summary>The pause menu's box, sized to the buttons shown.</summary>
    public Panel? CaixaPausa;

    public ModoFoto? Foto;

    /// <summary>"Replay" and "Modo foto": shown only where there is a car driving.</summary>
    public Platform.Ui.Button[] BotoesDaDirecao = Array.Empty<Platform.Ui.Button>();
    public ReplayTela? Replay;

    /// <summary>Where the settings or controls screen returns to (the pause menu, or nothing in the main menu).</summary>
    private SceneObject? _voltarPara;
    private UiNavigation? _navigation;

    /// <summary>True while the pause menu, or a screen opened from it, is up.</summary>
    public bool Pausado { get; private set; }

    protected override void OnCreated()
    {
        _navigation = Owner.Host.GetSystem<UiNavigation>();
        _navigation.BackPressed += OnBackPressed;
        Owner.Host.Scenes.Loaded += OnSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        if (_navigation is not null)
            _navigation.BackPressed -= OnBackPressed;
        Owner.Host.Scenes.Loaded -= OnSceneLoaded;
    }

    /// <summary>Scenes where the game runs and Escape pauses it.</summary>
    public static bool CanPause(string scene) =>
        scene is GameScenes.Showroom or GameScenes.SecondShowroom or GameScenes.Drive or GameScenes.SecondDrive;

    private void OnBackPressed()
    {
        // Photo mode and the replay close first, back to where they were opened from.
        if (Foto is { Ativo: true })
        {
            Foto.Sair();
            return;
        }
        if (Replay is { Ativo: true })
        {
            Replay.Fechar();
            return;
        }
        string scene = Owner.Host.Scenes.ActiveScene;
        if (scene == GameScenes.Menu)
            Show(PainelSair);
        else if (CanPause(scene))
            Pausar();
    }

    private void OnSceneLoaded(string scene)
    {
        if (Foto is { Ativo: true })
            Foto.Sair();
        if (Replay is { Ativo: true })
            Replay.Fechar();
        CloseAll();
    }

    public void Pausar()
    {
        if (!CanPause(Owner.Host.Scenes.ActiveScene))
            return;
        Pausado = true;
        Owner.Host.Clock.TimeScale = 0f;
        bool driving = Foto is { Disponivel: true };
        for (int i = 0; i < BotoesDaDirecao.Length; i++)
            BotoesDaDirecao[i].Interactable = driving;
        BotaoAbandonar?.Owner.SetActive(Owner.Host.FindScript<Activities.Atividades>() is { EmCurso: true });
        float y = 95f;
        for (int i = 0; i < BotoesPausa.Length; i++)
        {
            if (!BotoesPausa[i].Owner.ActiveSelf)
                continue;
            BotoesPausa[i].Place(Anchor.Top, 0f, y, 320f, 52f);
            y += 60f;
        }
        // The box fits the buttons shown.
        CaixaPausa?.Place(Anchor.Center, 0f, 0f, 420f, y + 18f);
        Show(PainelPausa);
    }

    /// <summary>"Abandonar atividade": the run ends without a result and the game goes on.</summary>
    public void AbandonarAtividade()
    {
        Owner.Host.FindScript<Activities.Atividades>()?.Abandonar();
        Continuar();
    }

    public void AbrirRecordes() => OpenScreen(PainelRecordes);

    public void Continuar() => CloseAll();

    /// <summary>"Replay": the kept minute over the paused scene.</summary>
    public void AbrirReplay()
    {
        if (Replay is not null && Replay.Abrir())
            PainelPausa!.SetActive(false);
    }

    /// <summary>"Modo foto" from the pause menu.</summary>
    public void AbrirModoFoto()
    {
        if (Foto is not null && Foto.Abrir(ModoFoto.Origem.Pausa))
            PainelPausa!.SetActive(false);
    }

    /// <summary>Back to the pause menu from the replay or photo mode (the game stays paused).</summary>
    public void VoltarAoPausa()
    {
        Pausado = true;
        Owner.Host.Clock.TimeScale = 0f;
        PainelPausa!.SetActive(true);
    }

    public void AbrirConfiguracoes() => OpenScreen(PainelConfiguracoes);

    public void AbrirControles() => OpenScreen(PainelControles);

    /// <summary>F1: the controls screen, or back from it.</summary>
    public void AlternarControles()
    {
        if (PainelControles!.ActiveSelf)
            VoltarDaTela();
        else
            AbrirControles();
    }

    /// <summary>Back from the settings or controls screen to wherever it was opened from.</summary>
    public void VoltarDaTela()
    {
        var hub = Owner.Host.FindSystem<SettingsHub>();
        if (hub is not null && hub.CapturingAction >= 0)
        {
            hub.CancelCapture();
            return;
        }
        PainelConfiguracoes!.SetActive(false);
        PainelControles!.SetActive(false);
        PainelRecordes?.SetActive(false);
        if (_voltarPara is not null)
            _voltarPara.SetActive(true);
        _voltarPara = null;
    }

    public void MenuPrincipal()
    {
        CloseAll();
        Scene.Load(GameScenes.Menu);
    }

    public void SairDoJogo() => Host.Current.RequestQuit();

    public void FecharPerguntaSair() => PainelSair!.SetActive(false);

    private void OpenScreen(SceneObject? screen)
    {
        if (screen!.ActiveSelf)
            return;
        // From the pause menu the screen returns there; from anywhere else it just closes.
        _voltarPara = PainelPausa!.ActiveSelf ? PainelPausa : null;
        PainelPausa.SetActive(false);
        PainelSair!.SetActive(false);
        PainelConfiguracoes!.SetActive(screen == PainelConfiguracoes);
        PainelControles!.SetActive(screen == PainelControles);
        PainelRecordes?.SetActive(screen == PainelRecordes);
    }

    private void Show(SceneObject? panel) => panel!.SetActive(true);

    private void CloseAll()
    {
        if (Foto is { Ativo: true })
            Foto.Sair();
        if (Replay is { Ativo: true })
            Replay.Fechar();
        PainelPausa?.SetActive(false);
        PainelSair?.SetActive(false);
        PainelConfiguracoes?.SetActive(false);
        PainelControles?.SetActive(false);
        PainelRecordes?.SetActive(false);
        Owner.Host.FindSystem<SettingsHub>()?.CancelCapture();
        _voltarPara = null;
        Pausado = false;
        Owner.Host.Clock.TimeScale = 1f;
    }
}
