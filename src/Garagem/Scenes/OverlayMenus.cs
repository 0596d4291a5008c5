/*
 * Lays out in code the screens that open over a running scene, and hands their widgets to the
 * scripts that drive them. Build is the way in: it puts the menu script on one root object first,
 * because the builders bind that script's methods to buttons, then stores what they return on it.
 * Modal screens share the frame made by Screen, while the photo panel, the replay bar and the
 * photo notice are plain panels whose scripts sit on the root. All of them start hidden, and
 * captions left empty here are for the owning script to fill. Positions are fixed numbers counted
 * down the box, so a new row means checking the box height too.
 */
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Garagem.Settings;
using Garagem.World;

namespace Garagem.Scenes;

/// <summary>
/// Builds the menus that sit over every scene (pause, quit question, settings, controls) once per run, on a canvas
/// kept alive across scene loads and drawn above the scenes' own.
/// </summary>
public static class OverlayMenus
{
    public const string RootName = "Menus";
    public const int SortOrder = 100;

    private static readonly Rgba Grey = new(0.8f, 0.82f, 0.86f);

    /// <summary>The keys of every scene, as the controls screen lists them.</summary>
    public static readonly (string Where, string Keys)[] KeyList =
    {
        ("Sempre", "Esc: pausa, volta ou fecha · F1: controles · F11: tela cheia · F12: foto · Tab, setas: foco · Enter: aperta"),
        ("Controle", "D-pad: foco · A: aperta · B: volta · Start: pausa"),
        ("Menu", "Jogar, Catálogo 2, Configurações, Sair · Esc pergunta se quer sair"),
        ("Garagens", "‹ ›: carro anterior e próximo · ‹ Piso ›: piso · roda do mouse e arrastar: giram a câmera"),
        ("Dirigindo", "WASD, setas, gatilhos e analógico: dirigem · câmera em volta: arrastar, roda, setas"),
        ("Desenvolvedor", "E: +R$ 10.000 · T: -R$ 1.000.000"),
    };

    /// <summary>Builds the menus (once) and returns their script.</summary>
    public static MenuDePausa Build(Host host)
    {
        // The scope is held until the method returns, so all the objects and scripts below are
        // made inside it.
        using var build = host.BeginBuild();
        var root = UiKit.Canvas(host, RootName, SortOrder);
        SceneObject.KeepAlive(root);
        // Must come before the builders: they pass menu methods such as Continuar as callbacks,
        // and a delegate cannot be bound to a null instance.
        var menu = root.AddComponent<MenuDePausa>();
        var graficos = root.AddComponent<Graficos>();

        menu.PainelPausa = BuildPause(root, menu);
        menu.PainelSair = BuildQuitQuestion(root, menu);
        menu.PainelConfiguracoes = BuildSettings(root, menu, graficos);
        menu.PainelControles = BuildControls(root, menu);
        menu.PainelRecordes = BuildRecords(root, menu);
        // The photo and replay scripts refer to each other. The photo one is made first and passed
        // to BuildReplay, and the link back can only be set once the replay script exists.
        var foto = BuildPhotoMode(root, menu);
        var replay = BuildReplay(root, menu, foto);
        foto.Replay = replay;
        menu.Foto = foto;
        menu.Replay = replay;
        // Nothing is kept from this call: the notice's script lives on the root and needs no
        // reference from the menu.
        BuildPhotoNotice(root);
        return menu;
    }

    // The "Foto salva: …" line of F12, low on the screen over every scene (the banner has the top, the key hints and "Entrar na garagem" the bottom).
    private static void BuildPhotoNotice(SceneObject root)
    {
        var plate = UiKit.Panel(root, "AvisoFoto", Anchor.Bottom, 0f, -120f, 620f, 44f, new Rgba(0.07f, 0.08f, 0.1f, 0.85f));
        plate.Roundness = 0.4f;
        // Added to the root and not to the plate, so hiding the plate does not switch off the
        // script that has to show it again.
        var photo = root.AddComponent<FotoDaTela>();
        photo.Aviso = UiKit.Label(plate.Owner, "Texto", "", Anchor.Center, 0f, 0f, 600f, 40f, 22f);
        // The plate comes and goes with its text.
        plate.Owner.SetActive(false);
        photo.Placa = plate.Owner;
    }

    /// <summary>
    /// The common frame of the modal screens. It returns the outer object, which is what gets shown
    /// and hidden, and gives the inner box through the out parameter for the caller to fill. The
    /// back action is bound here, so a screen's back key and its own closing button should be given
    /// the same method.
    /// </summary>
    private static SceneObject Screen(SceneObject root, string name, float w, float h, string title, Action back, out Panel box)
    {
        var (dim, b) = UiKit.Dialog(root, name, w, h);
        box = b;
        // Relies on UiKit.Dialog having put a FocusScope on the outer object; without one this
        // throws while the menus are being built.
        dim.GetComponent<FocusScope>()!.OnBack = back;
        UiKit.Label(b.Owner, "Titulo", title, Anchor.Top, 0f, 18f, w - 40f, 56f, 40f, color: UiKit.Accent);
        // Hidden before the caller adds its content, so no builder that uses this frame has to
        // remember to do it.
        dim.SetActive(false);
        return dim;
    }

    private static SceneObject BuildPause(SceneObject root, MenuDePausa menu)
    {
        // Going back from the pause screen means resuming the game, the same as pressing
        // "Continuar".
        var dim = Screen(root, "Pausa", 420f, 610f, "Pausado", menu.Continuar, out var box);
        var p = box.Owner;
        // Placed top to bottom when the menu opens (see MenuDePausa.Pausar): "Abandonar atividade" only during an
        // activity; Replay and Modo foto only where there is a car to replay or photograph.
        menu.CaixaPausa = box;
        // Kept in a variable because the same button goes to the menu twice: alone, and in the
        // full list below.
        var abandon = UiKit.Button(p, "AbandonarAtividade", "Abandonar atividade", Anchor.Top, 0f, 155f, 320f, 52f, UiKit.Red, menu.AbandonarAtividade, 26f);
        menu.BotaoAbandonar = abandon;
        var replay = UiKit.Button(p, "Replay", "Replay", Anchor.Top, 0f, 215f, 320f, 52f, UiKit.Blue, menu.AbrirReplay, 26f);
        var foto = UiKit.Button(p, "ModoFoto", "Modo foto", Anchor.Top, 0f, 275f, 320f, 52f, UiKit.Blue, menu.AbrirModoFoto, 26f);
        // A subset of BotoesPausa holding the same two instances, so hiding one through this array
        // also affects the entry in the full list.
        menu.BotoesDaDirecao = new[] { replay, foto };
        // The array is in screen order, 60 apart from 95 to 575, and new entries belong at their
        // visual place. Creation order differs: "Continuar" is first here, yet it is made after
        // the three buttons above, so the box's child order cannot stand in for this list.
        menu.BotoesPausa = new[]
        {
            UiKit.Button(p, "Continuar", "Continuar", Anchor.Top, 0f, 95f, 320f, 52f, UiKit.Green, menu.Continuar, 26f),
            abandon,
            replay,
            foto,
            UiKit.Button(p, "Recordes", "Recordes", Anchor.Top, 0f, 335f, 320f, 52f, UiKit.Blue, menu.AbrirRecordes, 26f),
            UiKit.Button(p, "Configuracoes", "Configurações", Anchor.Top, 0f, 395f, 320f, 52f, UiKit.Blue, menu.AbrirConfiguracoes, 26f),
            UiKit.Button(p, "Controles", "Controles", Anchor.Top, 0f, 455f, 320f, 52f, UiKit.Blue, menu.AbrirControles, 26f),
            UiKit.Button(p, "MenuPrincipal", "Menu principal", Anchor.Top, 0f, 515f, 320f, 52f, UiKit.Blue, menu.MenuPrincipal, 26f),
            UiKit.Button(p, "SairDoJogo", "Sair do jogo", Anchor.Top, 0f, 575f, 320f, 52f, UiKit.Red, menu.SairDoJogo, 26f),
        };
        return dim;
    }

    // Photo mode's side panel on the right; the scene stays visible beside it. Not a modal: the keys fly the camera.
    private static ModoFoto BuildPhotoMode(SceneObject root, MenuDePausa menu)
    {
        var side = UiKit.Panel(root, "PainelFoto", Anchor.Right, -20f, 0f, 400f, 700f, UiKit.Dark);
        side.Roundness = 0.05f;
        var p = side.Owner;
        // On the root, so that it stays active while its panel is hidden.
        var foto = root.AddComponent<ModoFoto>();
        foto.Menu = menu;
        foto.Painel = p;
        UiKit.Label(p, "Titulo", "Modo foto", Anchor.Top, 0f, 14f, 360f, 44f, 32f, color: UiKit.Accent);
        UiKit.Label(p, "Dica", "WASD, R/F: mover · setas, arrastar: olhar · roda: avançar", Anchor.Top, 0f, 56f, 380f, 24f, 15f, color: Grey);
        // Running height of the next control. The four sliders take it from 92 to 380 and the
        // three buttons to 556, so the last pair ends at 606. The notice at the foot begins at 652
        // (700 - 8 - 40), which leaves 46 free.
        float y = 92f;
        // Adds a caption, a value text and a slider, then moves y down by 72, so the order of the
        // calls is the order on screen. The callback carries no value: the script has to read the
        // slider itself. It is therefore attached last, after the range is set, as the script's
        // field for the slider is only assigned once this returns.
        Slider Row(string text, string name, float min, float max, Action changed, out Label value)
        {
            UiKit.Label(p, "Rotulo" + name, text, Anchor.Top, -95f, y, 170f, 30f, 20f, TextAlign.Left);
            value = UiKit.Label(p, name + "Texto", "", Anchor.Top, 120f, y, 120f, 30f, 20f, TextAlign.Right, Grey);
            var slider = new SceneObject(p.Host, name, p).AddComponent<Slider>();
            slider.Place(Anchor.Top, 0f, y + 32f, 340f, 26f);
            slider.MinValue = min;
            slider.MaxValue = max;
            slider.ValueChanged.AddListener(changed);
            y += 72f;
            return slider;
        }
        foto.Fov = Row("Campo de visão", "Fov", ModoFoto.MinFov, ModoFoto.MaxFov, foto.MudarFov, out foto.TextoFov);
        foto.Rolagem = Row("Inclinação", "Rolagem", -ModoFoto.MaxRoll, ModoFoto.MaxRoll, foto.MudarRolagem, out foto.TextoRolagem);
        // The range stops just short of 24, which would be the same hour as 0; 23.99 is about
        // 23:59.
        foto.Hora = Row("Hora do dia", "Hora", 0f, 23.99f, foto.MudarHora, out foto.TextoHora);
        // The range is symmetric, as for the roll above, so the middle of the slider is zero.
        foto.Exposicao = Row("Exposição", "Exposicao", -Garagem.Platform.Rendering.PhotoLook.MaxExposure, Garagem.Platform.Rendering.PhotoLook.MaxExposure,
            foto.MudarExposicao, out foto.TextoExposicao);
        foto.BotaoFoco = UiKit.Button(p, "Foco", "", Anchor.Top, 0f, y, 340f, 42f, UiKit.Blue, foto.AlternarFoco, 20f);
        UiKit.Label(p, "FocoNota", "desfoque só na qualidade Alta", Anchor.Top, 0f, y + 42f, 340f, 20f, 15f, color: Grey);
        // The button takes 42 and its note 20, so 68 leaves a gap of 6 before the filter button.
        y += 68f;
        foto.BotaoFiltro = UiKit.Button(p, "Filtro", "", Anchor.Top, 0f, y, 340f, 42f, UiKit.Blue, foto.ProximoFiltro, 20f);
        y += 52f;
        foto.BotaoTamanho = UiKit.Button(p, "Tamanho", "", Anchor.Top, 0f, y, 340f, 42f, UiKit.Blue, foto.AlternarTamanho, 20f);
        y += 56f;
        // This button and the next are 164 wide and centred at -88 and 88, so they span -170 to
        // 170 with a gap of 12, as wide as the 340 controls above.
        UiKit.Button(p, "SalvarFoto", "Salvar foto", Anchor.Top, -88f, y, 164f, 50f, UiKit.Green, () => foto.SalvarFoto(), 22f);
        UiKit.Button(p, "SairDaFoto", "Sair", Anchor.Top, 88f, y, 164f, 50f, UiKit.Red, foto.Sair, 22f);
        foto.Aviso = UiKit.Label(p, "Aviso", "", Anchor.Bottom, 0f, -8f, 380f, 40f, 14f, color: Grey);
        p.SetActive(false);
        return foto;
    }

    // The replay's bar along the foot of the screen.
    private static ReplayTela BuildReplay(SceneObject root, MenuDePausa menu, ModoFoto foto)
    {
        var bar = UiKit.Panel(root, "BarraReplay", Anchor.Bottom, 0f, -20f, 1240f, 112f, UiKit.Dark);
        bar.Roundness = 0.2f;
        var p = bar.Owner;
        // Also on the root, with only the bar being switched on and off.
        var replay = root.AddComponent<ReplayTela>();
        replay.Menu = menu;
        replay.Foto = foto;
        replay.Barra = p;
        UiKit.Label(p, "Titulo", "REPLAY", Anchor.TopLeft, 20f, 8f, 140f, 30f, 22f, TextAlign.Left, UiKit.Accent);
        replay.TextoTempo = UiKit.Label(p, "Tempo", "", Anchor.TopRight, -20f, 8f, 140f, 30f, 20f, TextAlign.Right, Grey);
        var line = new SceneObject(p.Host, "Linha", p).AddComponent<Slider>();
        // Fits between the title and the time: on a bar 1240 wide the slider runs from 170 to
        // 1070, the title ends at 160 and the time starts at 1080.
        line.Place(Anchor.Top, 0f, 12f, 900f, 24f);
        line.MinValue = 0f;
        // The slider holds a fraction of the recording, 0 at its start and 1 at its end, so its
        // range does not depend on the recording's length.
        line.MaxValue = 1f;
        line.ValueChanged.AddListener(replay.Arrastar);
        replay.Linha = line;
        // The row is placed from the left edge up to the photo button, which ends at 915. The exit
        // button hangs from the right edge and starts at 1000 (1240 - 20 - 220), so 85 is left for
        // anything new.
        float y = 50f;
        replay.BotaoTocar = UiKit.Button(p, "TocarReplay", "Pausar", Anchor.TopLeft, 20f, y, 130f, 48f, UiKit.Green, replay.TocarPausar, 22f);
        UiKit.Button(p, "MaisDevagar", "‹", Anchor.TopLeft, 165f, y, 48f, 48f, UiKit.Blue, replay.MaisDevagar, 26f);
        replay.TextoVelocidade = UiKit.Label(p, "Velocidade", "", Anchor.TopLeft, 215f, y, 80f, 48f, 22f);
        UiKit.Button(p, "MaisRapido", "›", Anchor.TopLeft, 297f, y, 48f, 48f, UiKit.Blue, replay.MaisRapido, 26f);
        replay.BotaoCamera = UiKit.Button(p, "CameraDoReplay", "", Anchor.TopLeft, 365f, y, 330f, 48f, UiKit.Blue, replay.ProximaCamera, 20f);
        UiKit.Button(p, "FotoDoReplay", "Modo foto", Anchor.TopLeft, 715f, y, 200f, 48f, UiKit.Blue, replay.ModoFoto, 22f);
        UiKit.Button(p, "SairDoReplay", "Sair do replay", Anchor.TopRight, -20f, y, 220f, 48f, UiKit.Red, replay.Fechar, 22f);
        p.SetActive(false);
        return replay;
    }

    private static SceneObject BuildRecords(SceneObject root, MenuDePausa menu)
    {
        var list = Activities.AtividadesDaCidade.Instancia.Atividades;
        // One row more than there are activities. The count is taken at build time and the arrays
        // are sized from it, so an activity added to the list later gets no row.
        int rows = list.Count + 1;
        // Sized to the rows. With 5 activities there are 6 rows and the height is 120 + 228 + 70 =
        // 418: the rows run from 118 to 346 and the button starts at 348. A change to the row
        // pitch of 38 must be made here and in the loop.
        float h = 120f + rows * 38f + 70f;
        var dim = Screen(root, "Recordes", 900f, h, "Recordes", menu.VoltarDaTela, out var box);
        var p = box.Owner;
        var screen = dim.AddComponent<Activities.TelaRecordes>();
        screen.Nomes = new Label[rows];
        screen.Melhores = new Label[rows];
        // Three stars a row in one flat array: star k of row i is at i * 3 + k, so the last star
        // of row 2 is entry 8.
        screen.Estrelas = new Image[rows * 3];
        float y = 84f;
        UiKit.Label(p, "CabecalhoAtividade", "Atividade", Anchor.Top, -200f, y, 420f, 28f, 19f, TextAlign.Left, Grey);
        UiKit.Label(p, "CabecalhoEstrelas", "Estrelas", Anchor.Top, 120f, y, 160f, 28f, 19f, color: Grey);
        UiKit.Label(p, "CabecalhoMelhor", "Melhor", Anchor.Top, 320f, y, 200f, 28f, 19f, color: Grey);
        y += 34f;
        for (int i = 0; i < rows; i++)
        {
            string n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            screen.Nomes[i] = UiKit.Label(p, "Nome" + n, "", Anchor.Top, -200f, y, 420f, 34f, 21f, TextAlign.Left);
            for (int k = 0; k < 3; k++)
            {
                // The centres fall at 84, 120 and 156, so the middle star stands under the
                // "Estrelas" heading at 120. The extra 1 in y centres a star of 32 in a row of 34.
                var star = UiKit.Image(p, "Estrela" + n + "_" + k, Anchor.Top, 84f + k * 36f, y + 1f, 32f, 32f, Rgba.White);
                star.RaycastTarget = false;
                screen.Estrelas[i * 3 + k] = star;
            }
            screen.Melhores[i] = UiKit.Label(p, "Melhor" + n, "", Anchor.Top, 320f, y, 200f, 34f, 21f);
            y += 38f;
        }
        UiKit.Button(p, "Voltar", "Voltar", Anchor.Bottom, 0f, -18f, 240f, 52f, UiKit.Green, menu.VoltarDaTela, 24f);
        return dim;
    }

    private static SceneObject BuildQuitQuestion(SceneObject root, MenuDePausa menu)
    {
        var dim = Screen(root, "PerguntaSair", 460f, 210f, "Sair do jogo?", menu.FecharPerguntaSair, out var box);
        var p = box.Owner;
        var no = UiKit.Button(p, "Nao", "Não", Anchor.Top, -100f, 110f, 170f, 60f, UiKit.Blue, menu.FecharPerguntaSair, 26f);
        UiKit.Button(p, "Sim", "Sim", Anchor.Top, 100f, 110f, 170f, 60f, UiKit.Red, menu.SairDoJogo, 26f);
        // Focus starts on "Não", so pressing Enter straight after the question appears does not
        // quit the game.
        dim.GetComponent<FocusScope>()!.DefaultFocus = no;
        return dim;
    }

    private static SceneObject BuildSettings(SceneObject root, MenuDePausa menu, Graficos graficos)
    {
        var dim = Screen(root, "Configuracoes", 1260f, 706f, "Configurações", menu.VoltarDaTela, out var box);
        var p = box.Owner;
        // Sits on the dialog itself, so it is switched on and off together with the screen.
        var screen = dim.AddComponent<TelaConfiguracoes>();
        screen.Graficos = graficos;
        // The left column's running height. Its twelve rows, 43 apart, end with the currency row
        // at 557, and the note at the foot takes 620 to 646. "Voltar" starts at 650 (706 - 10 -
        // 46), so another row needs a taller box.
        float y = 84f;
        const float step = 43f;
        const float valueX = -80f;
        const float labelX = -420f;

        Row(p, "Qualidade", y, labelX);
        var levels = new[] { "Baixa", "Média", "Alta" };
        screen.BotoesQualidade = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            // A copy for each pass: the lambda captures the variable and not its value, and a for
            // loop's i is shared, so without the copy all three buttons would pass 3.
            int level = i;
            // Centres at -210, -80 and 50 with a width of 120 give a span of -270 to 110, the same
            // as the single 380 wide button of the rows below.
            screen.BotoesQualidade[i] = UiKit.Button(p, "Qualidade" + levels[i], levels[i], Anchor.Top, valueX - 130f + i * 130f, y, 120f, 38f,
                UiKit.Dark, () => screen.Qualidade(level), 22f);
        }
        y += step;
        screen.BotaoSombras = ValueRow(p, "Sombras", "Sombras", valueX, y, labelX, screen.AlternarSombras);
        y += step;
        screen.BotaoTelaCheia = ValueRow(p, "Tela cheia (F11)", "TelaCheia", valueX, y, labelX, screen.AlternarTelaCheia);
        y += step;
        screen.BotaoVSync = ValueRow(p, "VSync", "VSync", valueX, y, labelX, screen.AlternarVSync);
        y += step;
        screen.BotaoLimiteFps = ValueRow(p, "Limite de FPS", "LimiteFps", valueX, y, labelX, screen.ProximoLimiteFps);
        y += step;
        screen.BotaoMostrarFps = ValueRow(p, "Mostrar FPS", "MostrarFps", valueX, y, labelX, screen.AlternarMostrarFps);
        y += step;
        screen.BotaoEscala = ValueRow(p, "Escala da interface", "EscalaInterface", valueX, y, labelX, screen.ProximaEscala);
        y += step;
        // Must exist before the three rows below, which write straight into its elements through
        // out. The index of a text and the number passed to Volume have to agree: 0 general, 1
        // music, 2 effects.
        screen.TextosVolume = new Label[3];
        screen.VolumeGeral = VolumeRow(p, "Volume geral", "VolumeGeral", y, labelX, () => screen.Volume(0), out screen.TextosVolume[0]);
        y += step;
        screen.VolumeMusica = VolumeRow(p, "Música", "VolumeMusica", y, labelX, () => screen.Volume(1), out screen.TextosVolume[1]);
        y += step;
        screen.VolumeEfeitos = VolumeRow(p, "Efeitos", "VolumeEfeitos", y, labelX, () => screen.Volume(2), out screen.TextosVolume[2]);
        y += step;
        screen.BotaoMusicaFora = ValueRow(p, "Música fora do carro", "MusicaForaDoCarro", valueX, y, labelX, screen.AlternarMusicaFora);
        y += step;
        Row(p, "Números e moeda", y, labelX);
        screen.BotaoCultura = UiKit.Button(p, "Cultura", "", Anchor.Top, valueX, y, 380f, 42f, UiKit.Blue, screen.ProximaCultura, 20f);
        UiKit.Label(p, "CulturaNota", "vale ao reiniciar", Anchor.Top, valueX, y + 42f, 380f, 22f, 16f, color: Grey);
        // The extra 20 makes room for the note under the currency button.
        y += step + 20f;
        // The driving column.
        float dy = 84f;
        // Starts at the same height and uses the same step as the left column, so the two line up
        // row by row until the gearbox note. Labels span 140 to 380 and buttons 380 to 600, inside
        // the half width of 630.
        const float driveLabelX = 260f;
        const float driveValueX = 490f;
        UiKit.Label(p, "Direcao", "Direção", Anchor.Top, 400f, dy, 420f, 42f, 26f, color: UiKit.Accent);
        dy += step;
        screen.BotaoAssistencias = DriveRow(p, "Assistências", "Assistencias", driveLabelX, driveValueX, dy, screen.AlternarAssistencias);
        dy += step;
        screen.BotaoCambio = DriveRow(p, "Câmbio", "Cambio", driveLabelX, driveValueX, dy, screen.ProximoCambio);
        dy += step;
        screen.BotaoMovimentoCamera = DriveRow(p, "Movimento da câmera", "MovimentoCamera", driveLabelX, driveValueX, dy, screen.AlternarMovimentoCamera);
        dy += step;
        screen.BotaoDanos = DriveRow(p, "Danos", "Danos", driveLabelX, driveValueX, dy, screen.AlternarDanos);
        dy += step;
        screen.BotaoDuracaoDia = DriveRow(p, "Duração do dia", "DuracaoDia", driveLabelX, driveValueX, dy, screen.ProximaDuracaoDia);
        dy += step;
        screen.BotaoFaroisAutomaticos = DriveRow(p, "Faróis automáticos", "FaroisAutomaticos", driveLabelX, driveValueX, dy, screen.AlternarFaroisAutomaticos);
        dy += step;
        UiKit.Label(p, "NotaCambio", "Câmbio manual: segure a embreagem para trocar.", Anchor.Top, 400f, dy, 420f, 26f, 16f, color: Grey);
        dy += 34f;
        // The town's traffic: a slider in the driving column, its percent at the column's right edge.
        UiKit.Label(p, "RotuloTrafego", "Trânsito", Anchor.Top, driveLabelX, dy, 240f, 42f, 22f, TextAlign.Left);
        var traffic = new SceneObject(p.Host, "DensidadeTrafego", p).AddComponent<Slider>();
        // Narrower than the volume sliders and shifted left by 35, to span 375 to 535 and leave
        // room for the percent text from 545. The 7 centres a slider of 28 in a row of 42.
        traffic.Place(Anchor.Top, driveValueX - 35f, dy + 7f, 160f, 28f);
        traffic.MinValue = 0f;
        traffic.MaxValue = 1f;
        traffic.ValueChanged.AddListener(screen.Densidade);
        screen.Trafego = traffic;
        screen.TextoTrafego = UiKit.Label(p, "DensidadeTrafegoTexto", "", Anchor.Top, driveValueX + 85f, dy, 60f, 42f, 20f, TextAlign.Right, Grey);
        dy += step;
        UiKit.Label(p, "NotaQualidade", "Qualidade e sombras voltam ao padrão a cada início.", Anchor.Top, 0f, y, 780f, 26f, 18f, color: Grey);
        UiKit.Button(p, "Voltar", "Voltar", Anchor.Bottom, 0f, -10f, 240f, 46f, UiKit.Green, menu.VoltarDaTela, 24f);
        return dim;
    }

    /// <summary>
    /// The caption is also part of the object's name, so rewording a row renames its label object.
    /// At x = -420 the label spans -570 to -270, ending where the value button begins.
    /// </summary>
    private static void Row(SceneObject p, string text, float y, float x = -220f) =>
        UiKit.Label(p, "Rotulo" + text, text, Anchor.Top, x, y, 300f, 42f, 24f, TextAlign.Left);

    // A labelled row whose button shows the current value and changes it.
    private static Button ValueRow(SceneObject p, string text, string name, float x, float y, float labelX, Action onClick)
    {
        Row(p, text, y, labelX);
        return UiKit.Button(p, name, "", Anchor.Top, x, y, 380f, 42f, UiKit.Blue, onClick, 22f);
    }

    /// <summary>
    /// The driving column's version of ValueRow, with a narrower label and button so both fit
    /// beside the left column. The button is blank until the settings script writes its value.
    /// </summary>
    private static Button DriveRow(SceneObject p, string text, string name, float labelX, float x, float y, Action onClick)
    {
        UiKit.Label(p, "Rotulo" + text, text, Anchor.Top, labelX, y, 240f, 42f, 22f, TextAlign.Left);
        return UiKit.Button(p, name, "", Anchor.Top, x, y, 220f, 42f, UiKit.Blue, onClick, 20f);
    }

    /// <summary>
    /// A volume from 0 to 1 with its percent text, which goes back through the out parameter for
    /// the script to write. The callback gets no value, so the caller's lambda passes an index to
    /// say which volume moved.
    /// </summary>
    private static Slider VolumeRow(SceneObject p, string text, string name, float y, float labelX, Action changed, out Label percent)
    {
        Row(p, text, y, labelX);
        percent = UiKit.Label(p, name + "Texto", "", Anchor.Top, labelX + 590f, y, 90f, 42f, 20f, TextAlign.Right, Grey);
        var slider = new SceneObject(p.Host, name, p).AddComponent<Slider>();
        slider.Place(Anchor.Top, labelX + 300f, y + 7f, 300f, 28f);
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.ValueChanged.AddListener(changed);
        return slider;
    }

    /// <summary>
    /// Lists the fixed keys first, then a table where the keyboard key and the controller button of
    /// each action can be changed.
    /// </summary>
    private static SceneObject BuildControls(SceneObject root, MenuDePausa menu)
    {
        var dim = Screen(root, "Controles", 1180f, 680f, "Controles", menu.VoltarDaTela, out var box);
        var p = box.Owner;
        var screen = dim.AddComponent<TelaControles>();

        float y = 84f;
        foreach (var (where, keys) in KeyList)
        {
            UiKit.Label(p, "Onde" + where, where, Anchor.Top, -450f, y, 200f, 28f, 19f, TextAlign.Left, UiKit.Accent);
            UiKit.Label(p, "Teclas" + where, keys, Anchor.Top, 110f, y, 920f, 28f, 19f, TextAlign.Left);
            y += 27f;
        }

        // The table starts wherever the key list ended. With six lines that is 254 and the first
        // action row is at 282. The buttons at the foot start at 612, which leaves room for nine
        // rows, or 18 actions; another line in KeyList takes 27 away from that.
        y += 8f;
        // Two columns of actions, so every driving key fits above the buttons at the bottom.
        int n = ControlAction.All.Length;
        // Rounds up, so an odd count puts the extra action on the left: 15 actions make 8 rows,
        // with 8 on the left and 7 on the right.
        int rows = (n + 1) / 2;
        for (int c = 0; c < 2; c++)
        {
            // A column reaches 270 to either side of its centre, so the two span -555 to -15 and
            // 15 to 555. The action loop below repeats these centres, and both must change
            // together.
            float cx = c == 0 ? -285f : 285f;
            string col = c.ToString(System.Globalization.CultureInfo.InvariantCulture);
            UiKit.Label(p, "CabecalhoAcao" + col, "Ação", Anchor.Top, cx - 150f, y, 240f, 26f, 19f, TextAlign.Left, Grey);
            UiKit.Label(p, "CabecalhoTeclado" + col, "Teclado", Anchor.Top, cx + 55f, y, 140f, 26f, 19f, color: Grey);
            UiKit.Label(p, "CabecalhoControle" + col, "Controle", Anchor.Top, cx + 200f, y, 140f, 26f, 19f, color: Grey);
        }
        y += 28f;
        // Both arrays follow the order of ControlAction.All, so one index names an action, its key
        // button and its controller button.
        screen.BotoesTecla = new Button[n];
        screen.BotoesControle = new Button[n];
        for (int i = 0; i < n; i++)
        {
            // Copied for the two lambdas, which would otherwise share the loop's i and see its
            // final value, n.
            int action = i;
            var a = ControlAction.All[i];
            float cx = i < rows ? -285f : 285f;
            // Fills the left column downwards, then the right. With 15 actions and 8 rows, action
            // 7 is last on the left and action 8 is back at row 0 on the right. With no actions
            // rows is 0, but the loop does not run, so nothing is divided by zero.
            float ry = y + (i % rows) * 34f;
            UiKit.Label(p, "Acao" + a.Id, a.Label, Anchor.Top, cx - 150f, ry, 240f, 31f, 19f, TextAlign.Left);
            screen.BotoesTecla[i] = UiKit.Button(p, "Tecla" + a.Id, "", Anchor.Top, cx + 55f, ry, 140f, 31f, UiKit.Blue, () => screen.TrocarTecla(action), 19f);
            screen.BotoesControle[i] = UiKit.Button(p, "Botao" + a.Id, "", Anchor.Top, cx + 200f, ry, 140f, 31f, UiKit.Blue, () => screen.TrocarBotao(action), 19f);
        }
        screen.Mensagem = UiKit.Label(p, "Mensagem", "", Anchor.Bottom, -150f, -24f, 760f, 40f, 20f, TextAlign.Left, UiKit.Accent);
        UiKit.Button(p, "Padroes", "Padrões", Anchor.Bottom, 300f, -18f, 170f, 50f, UiKit.Dark, screen.Padroes, 22f);
        UiKit.Button(p, "Voltar", "Voltar", Anchor.Bottom, 490f, -18f, 170f, 50f, UiKit.Green, menu.VoltarDaTela, 24f);
        return dim;
    }
}
