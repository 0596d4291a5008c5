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
        using var build = host.BeginBuild();
        var root = UiKit.Canvas(host, RootName, SortOrder);
        SceneObject.KeepAlive(root);
        var menu = root.AddComponent<MenuDePausa>();
        var graficos = root.AddComponent<Graficos>();

        menu.PainelPausa = BuildPause(root, menu);
        menu.PainelSair = BuildQuitQuestion(root, menu);
        menu.PainelConfiguracoes = BuildSettings(root, menu, graficos);
        menu.PainelControles = BuildControls(root, menu);
        BuildPhotoNotice(root);
        return menu;
    }

    // The "Foto salva: …" line of F12, low on the screen over every scene (the banner has the top, the key hints and "Entrar na garagem" the bottom).
    private static void BuildPhotoNotice(SceneObject root)
    {
        var plate = UiKit.Panel(root, "AvisoFoto", Anchor.Bottom, 0f, -120f, 620f, 44f, new Rgba(0.07f, 0.08f, 0.1f, 0.85f));
        plate.Roundness = 0.4f;
        var photo = root.AddComponent<FotoDaTela>();
        photo.Aviso = UiKit.Label(plate.Owner, "Texto", "", Anchor.Center, 0f, 0f, 600f, 40f, 22f);
        // The plate comes and goes with its text.
        plate.Owner.SetActive(false);
        photo.Placa = plate.Owner;
    }

    private static SceneObject Screen(SceneObject root, string name, float w, float h, string title, Action back, out Panel box)
    {
        var (dim, b) = UiKit.Dialog(root, name, w, h);
        box = b;
        dim.GetComponent<FocusScope>()!.OnBack = back;
        UiKit.Label(b.Owner, "Titulo", title, Anchor.Top, 0f, 18f, w - 40f, 56f, 40f, color: UiKit.Accent);
        dim.SetActive(false);
        return dim;
    }

    private static SceneObject BuildPause(SceneObject root, MenuDePausa menu)
    {
        var dim = Screen(root, "Pausa", 420f, 470f, "Pausado", menu.Continuar, out var box);
        var p = box.Owner;
        UiKit.Button(p, "Continuar", "Continuar", Anchor.Top, 0f, 95f, 320f, 56f, UiKit.Green, menu.Continuar, 26f);
        UiKit.Button(p, "Configuracoes", "Configurações", Anchor.Top, 0f, 165f, 320f, 56f, UiKit.Blue, menu.AbrirConfiguracoes, 26f);
        UiKit.Button(p, "Controles", "Controles", Anchor.Top, 0f, 235f, 320f, 56f, UiKit.Blue, menu.AbrirControles, 26f);
        UiKit.Button(p, "MenuPrincipal", "Menu principal", Anchor.Top, 0f, 305f, 320f, 56f, UiKit.Blue, menu.MenuPrincipal, 26f);
        UiKit.Button(p, "SairDoJogo", "Sair do jogo", Anchor.Top, 0f, 375f, 320f, 56f, UiKit.Red, menu.SairDoJogo, 26f);
        return dim;
    }

    private static SceneObject BuildQuitQuestion(SceneObject root, MenuDePausa menu)
    {
        var dim = Screen(root, "PerguntaSair", 460f, 210f, "Sair do jogo?", menu.FecharPerguntaSair, out var box);
        var p = box.Owner;
        var no = UiKit.Button(p, "Nao", "Não", Anchor.Top, -100f, 110f, 170f, 60f, UiKit.Blue, menu.FecharPerguntaSair, 26f);
        UiKit.Button(p, "Sim", "Sim", Anchor.Top, 100f, 110f, 170f, 60f, UiKit.Red, menu.SairDoJogo, 26f);
        dim.GetComponent<FocusScope>()!.DefaultFocus = no;
        return dim;
    }

    private static SceneObject BuildSettings(SceneObject root, MenuDePausa menu, Graficos graficos)
    {
        var dim = Screen(root, "Configuracoes", 860f, 706f, "Configurações", menu.VoltarDaTela, out var box);
        var p = box.Owner;
        var screen = dim.AddComponent<TelaConfiguracoes>();
        screen.Graficos = graficos;
        float y = 84f;
        const float step = 43f;
        const float valueX = 120f;

        Row(p, "Qualidade", y);
        var levels = new[] { "Baixa", "Média", "Alta" };
        screen.BotoesQualidade = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            int level = i;
            screen.BotoesQualidade[i] = UiKit.Button(p, "Qualidade" + levels[i], levels[i], Anchor.Top, valueX - 130f + i * 130f, y, 120f, 42f,
                UiKit.Dark, () => screen.Qualidade(level), 22f);
        }
        y += step;
        screen.BotaoSombras = ValueRow(p, "Sombras", "Sombras", valueX, y, screen.AlternarSombras);
        y += step;
        screen.BotaoTelaCheia = ValueRow(p, "Tela cheia (F11)", "TelaCheia", valueX, y, screen.AlternarTelaCheia);
        y += step;
        screen.BotaoVSync = ValueRow(p, "VSync", "VSync", valueX, y, screen.AlternarVSync);
        y += step;
        screen.BotaoLimiteFps = ValueRow(p, "Limite de FPS", "LimiteFps", valueX, y, screen.ProximoLimiteFps);
        y += step;
        screen.BotaoMostrarFps = ValueRow(p, "Mostrar FPS", "MostrarFps", valueX, y, screen.AlternarMostrarFps);
        y += step;
        screen.BotaoEscala = ValueRow(p, "Escala da interface", "EscalaInterface", valueX, y, screen.ProximaEscala);
        y += step;
        screen.TextosVolume = new Label[3];
        screen.VolumeGeral = VolumeRow(p, "Volume geral", "VolumeGeral", y, () => screen.Volume(0), out screen.TextosVolume[0]);
        y += step;
        screen.VolumeMusica = VolumeRow(p, "Música", "VolumeMusica", y, () => screen.Volume(1), out screen.TextosVolume[1]);
        y += step;
        screen.VolumeEfeitos = VolumeRow(p, "Efeitos", "VolumeEfeitos", y, () => screen.Volume(2), out screen.TextosVolume[2]);
        y += step;
        screen.BotaoMusicaFora = ValueRow(p, "Música fora do carro", "MusicaForaDoCarro", valueX, y, screen.AlternarMusicaFora);
        y += step;
        Row(p, "Números e moeda", y);
        screen.BotaoCultura = UiKit.Button(p, "Cultura", "", Anchor.Top, valueX, y, 380f, 42f, UiKit.Blue, screen.ProximaCultura, 20f);
        UiKit.Label(p, "CulturaNota", "vale ao reiniciar", Anchor.Top, 120f, y + 42f, 380f, 22f, 16f, color: Grey);
        y += step + 20f;
        UiKit.Label(p, "NotaQualidade", "Qualidade e sombras voltam ao padrão a cada início.", Anchor.Top, 0f, y, 780f, 26f, 18f, color: Grey);
        UiKit.Button(p, "Voltar", "Voltar", Anchor.Bottom, 0f, -18f, 240f, 52f, UiKit.Green, menu.VoltarDaTela, 24f);
        return dim;
    }

    private static void Row(SceneObject p, string text, float y) =>
        UiKit.Label(p, "Rotulo" + text, text, Anchor.Top, -220f, y, 300f, 42f, 24f, TextAlign.Left);

    // A labelled row whose button shows the current value and changes it.
    private static Button ValueRow(SceneObject p, string text, string name, float x, float y, Action onClick)
    {
        Row(p, text, y);
        return UiKit.Button(p, name, "", Anchor.Top, x, y, 380f, 42f, UiKit.Blue, onClick, 22f);
    }

    private static Slider VolumeRow(SceneObject p, string text, string name, float y, Action changed, out Label percent)
    {
        Row(p, text, y);
        percent = UiKit.Label(p, name + "Texto", "", Anchor.Top, 370f, y, 90f, 42f, 20f, TextAlign.Right, Grey);
        var slider = new SceneObject(p.Host, name, p).AddComponent<Slider>();
        slider.Place(Anchor.Top, 80f, y + 7f, 300f, 28f);
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.ValueChanged.AddListener(changed);
        return slider;
    }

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

        y += 8f;
        // Two columns of actions, so every driving key fits above the buttons at the bottom.
        int n = ControlAction.All.Length;
        int rows = (n + 1) / 2;
        for (int c = 0; c < 2; c++)
        {
            float cx = c == 0 ? -285f : 285f;
            string col = c.ToString(System.Globalization.CultureInfo.InvariantCulture);
            UiKit.Label(p, "CabecalhoAcao" + col, "Ação", Anchor.Top, cx - 150f, y, 240f, 26f, 19f, TextAlign.Left, Grey);
            UiKit.Label(p, "CabecalhoTeclado" + col, "Teclado", Anchor.Top, cx + 55f, y, 140f, 26f, 19f, color: Grey);
            UiKit.Label(p, "CabecalhoControle" + col, "Controle", Anchor.Top, cx + 200f, y, 140f, 26f, 19f, color: Grey);
        }
        y += 28f;
        screen.BotoesTecla = new Button[n];
        screen.BotoesControle = new Button[n];
        for (int i = 0; i < n; i++)
        {
            int action = i;
            var a = ControlAction.All[i];
            float cx = i < rows ? -285f : 285f;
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
