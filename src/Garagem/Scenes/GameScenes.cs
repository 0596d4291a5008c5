using System.Globalization;
using System.Numerics;
using Garagem.Content;
using Garagem.Garage;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Garagem.Progress;
using Garagem.World;

namespace Garagem.Scenes;

/// <summary>Registers every scene and template of the game.</summary>
public static class GameScenes
{
    /// <summary>
    /// Taken from GameSetup so that the name registered here and the one used there cannot drift
    /// apart. These constants are the keys for registering and for changing scene, so use them
    /// rather than literal strings.
    /// </summary>
    public const string Boot = GameSetup.BootScene;
    public const string Menu = "MenuOficial";
    public const string Showroom = "Garagem";
    public const string LoadingDrive = "CarregandoJogo";
    public const string Drive = "JogoOficial";
    public const string SecondShowroom = "Catalogo2";
    public const string LoadingSecondDrive = "CarregandoCatalogo2";
    public const string SecondDrive = "JogoCatalogo2";
    public const string Unlocks = "Desbloqueios";

    /// <summary>The line under the title, on the loading screen and in the menu alike.</summary>
    public const string Subtitle = "compre, ajuste e dirija";

    /// <summary>Resource name of the drivable template of a main-catalogue slot.</summary>
    public static string DriveTemplateName(int slot) => "CarroJogavel" + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>Resource name of the drivable template of a second-catalogue slot.</summary>
    public static string SecondDriveTemplateName(int slot) => "CarroJogavelCatalogo2_" + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Has to run before any of these scenes or templates is asked for by name. Boot, the two
    /// loading screens and the unlocks scene are registered without ContentWarmup.Prepare; the
    /// menu, showrooms and drives pass it.
    /// </summary>
    public static void RegisterAll(Host host)
    {
        host.Scenes.Register(new SceneDefinition(Boot, BuildBoot));
        host.Scenes.Register(new SceneDefinition(Menu, BuildMenu, ContentWarmup.Prepare));
        host.Scenes.Register(new SceneDefinition(Showroom, ShowroomScene.Build, ContentWarmup.Prepare));
        // The lambda fixes which scene follows, so one builder serves both loading scenes: this
        // one leads to Drive, the other to SecondDrive.
        host.Scenes.Register(new SceneDefinition(LoadingDrive, h => BuildLoadingScreen(h, Drive, TipoCarreg.Carregamento, 0f)));
        host.Scenes.Register(new SceneDefinition(Drive, DriveScene.Build, ContentWarmup.Prepare));
        host.Scenes.Register(new SceneDefinition(SecondShowroom, SecondShowroomScene.Build, ContentWarmup.Prepare));
        host.Scenes.Register(new SceneDefinition(LoadingSecondDrive, h => BuildLoadingScreen(h, SecondDrive, TipoCarreg.Carregamento, 0f)));
        host.Scenes.Register(new SceneDefinition(SecondDrive, DriveScene.BuildSecond, ContentWarmup.Prepare));
        host.Scenes.Register(new SceneDefinition(Unlocks, UnlocksScene.Build));

        foreach (var car in CarCatalog.Main)
            host.Assets.Register(DriveTemplateName(car.Slot), DriveScene.CarTemplate(car));
        // Both catalogues number their own slots, so the second needs its own prefix: slot 3 gives
        // "CarroJogavel3" in one and "CarroJogavelCatalogo2_3" in the other. The same name is
        // passed to CarTemplate, so key and template agree.
        foreach (var car in CarCatalog.Second)
            host.Assets.Register(SecondDriveTemplateName(car.Slot), DriveScene.CarTemplate(car, SecondDriveTemplateName(car.Slot)));
    }

    private static void BuildBoot(Host host)
    {
        // The tag is set in the initialiser, so it is already in place when the DataGame component
        // is added.
        var store = new SceneObject(host, "DATA") { Tag = DataGame.StoreTag };
        store.AddComponent<DataGame>();
        new SceneObject(host, "Aquecimento").AddComponent<WarmupStarter>();
        // The ad manager keeps itself alive; the consent flow too, so its form outlives the loading screen.
        new SceneObject(host, "AdManager").AddComponent<Ads.AdManager>();
        var consent = new SceneObject(host, "Consentimento");
        consent.AddComponent<Ads.ConsentManager>();
        SceneObject.KeepAlive(consent);
        // The menu comes as soon as its content is ready, after a short minimum so the screen does not flash.
        BuildLoadingScreen(host, Menu, TipoCarreg.Carregamento, 0f).TempoMinimoSeg = BootMinimumSeconds;
    }

    /// <summary>Least time the boot's loading screen stays up, in seconds.</summary>
    public const float BootMinimumSeconds = 0.3f;

    /// <summary>A loading screen: dark backdrop, title, bar and "Carregando… N%" text driven by <see cref="LOAD"/>.</summary>
    internal static LOAD BuildLoadingScreen(Host host, string next, TipoCarreg mode, float fixedSeconds)
    {
        // Builds a complete scene with its own camera and canvas, and returns the LOAD script so
        // the caller can adjust it, as the boot does with its minimum time.
        AddCamera(host, new Vector3(0f, 1f, -5f), Vector3.Zero, Rgba.Hex("#101418"));
        var canvas = UiKit.Canvas(host, "TelaCarregamento");
        UiKit.Panel(canvas, "Fundo", Anchor.Stretch, 0f, 0f, 0f, 0f, Rgba.Hex("#12161C")).Roundness = 0f;
        UiKit.Label(canvas, "Titulo", "GARAGEM", Anchor.Center, 0f, -90f, 800f, 110f, 96f, color: UiKit.Accent);
        UiKit.Label(canvas, "Subtitulo", Subtitle, Anchor.Center, 0f, -20f, 800f, 40f, 28f, color: new Rgba(0.8f, 0.82f, 0.86f));
        var track = UiKit.Panel(canvas, "FundoBarra", Anchor.Center, 0f, 80f, 640f, 26f, new Rgba(1f, 1f, 1f, 0.12f));
        track.Roundness = 0.5f;
        // The bar is a child of the track, so it stretches with the track and keeps its inset if
        // the track is resized.
        var bar = UiKit.Image(track.Owner, "Barra", Anchor.Stretch, 3f, 3f, 0f, 0f, UiKit.Accent);
        bar.RaycastTarget = false;
        var text = UiKit.Label(canvas, "Progresso", "Carregando…", Anchor.Center, 0f, 125f, 640f, 36f, 26f);

        var load = new SceneObject(host, "Carregador").AddComponent<LOAD>();
        load.cenaACarregar = next;
        load.TipoDeCarregamento = mode;
        // Zero or less leaves LOAD's own fixed time untouched; the calls in this class all pass
        // 0f.
        if (fixedSeconds > 0f)
            load.TempoFixoSeg = fixedSeconds;
        load.barraDeCarregamento = bar;
        load.TextoProgresso = text;
        return load;
    }

    private static void BuildMenu(Host host)
    {
        var eye = new Vector3(3.6f, 1.5f, 4.6f);
        AddCamera(host, eye, new Vector3(0f, 0.55f, 0f), Rgba.Hex("#1B2430")).Owner.AddComponent<CameraTitulo>();
        AddSun(host, 1.0f);
        WorldProps.ShowroomHall(host);
        const float tableRadius = 2.6f;
        var table = WorldProps.Turntable(host, tableRadius);
        // The camera circles at a fixed distance: shadows need only reach across the turntable.
        host.Render.ShadowDistance = QualityPreset.ShadowDistanceReaching(eye.Length() + tableRadius);
        table.AddComponent<RotacaoCarro>().velocidade = 1.5f;
        int shown = Math.Clamp(DataGame.SelectionIndexCar, 0, CarCatalog.Main.Count - 1);
        PaintShop.CarDress.Fit(CarFactory.Build(host, CarCatalog.Main[shown], table), new PaintShop.CarId(false, shown));

        var menu = new SceneObject(host, "Menu").AddComponent<World.Menu>();
        var canvas = UiKit.Canvas(host, "MenuCanvas");
        // Sized to its buttons, so no gap opens above "Sair".
        var side = UiKit.Panel(canvas, "Lateral", Anchor.Left, 40f, 0f, 380f, 504f, UiKit.Dark);
        side.Roundness = 0.06f;
        UiKit.Label(side.Owner, "Titulo", "GARAGEM", Anchor.Top, 0f, 30f, 340f, 80f, 64f, color: UiKit.Accent);
        UiKit.Label(side.Owner, "Subtitulo", Subtitle, Anchor.Top, 0f, 105f, 340f, 30f, 22f, color: new Rgba(0.8f, 0.82f, 0.86f));
        var play = UiKit.Button(side.Owner, "Jogar", "Jogar", Anchor.Top, 0f, 170f, 300f, 64f, UiKit.Green, () => menu.ChangeScene(Showroom), 30f);
        // The first Tab goes to Jogar, not to the reward button that happens to sit higher on the screen.
        canvas.GetComponent<Canvas>()!.DefaultFocus = play;
        UiKit.Button(side.Owner, "Catalogo2", "Catálogo 2", Anchor.Top, 0f, 250f, 300f, 64f, UiKit.Blue, () => menu.ChangeScene(SecondShowroom), 30f);
        UiKit.Button(side.Owner, "Configuracoes", "Configurações", Anchor.Top, 0f, 330f, 300f, 64f, UiKit.Blue, OpenSettings, 30f);
        UiKit.Button(side.Owner, "Sair", "Sair", Anchor.Top, 0f, 410f, 300f, 64f, UiKit.Red, menu.Sair, 30f);

        BuildMoneyBox(host, canvas);
    }

    /// <summary>
    /// The settings belong to the overlay menus, which are not part of this scene, so their script
    /// is looked up at each press. If none is found, nothing happens.
    /// </summary>
    private static void OpenSettings() => Host.Current.FindScript<MenuDePausa>()?.AbrirConfiguracoes();

    /// <summary>The balance in the top-right corner with the reward control beside it.</summary>
    internal static Dinheiro BuildMoneyBox(Host host, SceneObject canvas)
    {
        var box = UiKit.Panel(canvas, "Saldo", Anchor.TopRight, -24f, 20f, 420f, 64f, UiKit.Dark);
        box.Roundness = 0.4f;
        var label = UiKit.Label(box.Owner, "Valor", "", Anchor.Left, 20f, 0f, 230f, 50f, 30f, TextAlign.Left, UiKit.Accent);
        // Any finite balance loads, up to 3.4e38: a long one is drawn smaller rather than under the reward button.
        label.ShrinkToFit = true;
        var money = new SceneObject(host, "Dinheiro").AddComponent<Dinheiro>();
        money.MoneyUI = label;
        UiKit.Button(box.Owner, "Recompensa", "+ R$ 35.000", Anchor.Right, -10f, 0f, 150f, 46f, UiKit.Blue, money.DINHEIROPOW, 20f);
        return money;
    }

    internal static Camera AddCamera(Host host, Vector3 position, Vector3 lookAt, Rgba background)
    {
        var obj = new SceneObject(host, "Camera");
        obj.Transform.Position = position;
        // The direction is target minus position, so lookAt must differ from position or there is
        // no direction to face.
        obj.Transform.Rotation = CameraOrbita.LookRotation(lookAt - position);
        var cam = obj.AddComponent<Camera>();
        cam.Background = background;
        return cam;
    }

    internal static Light AddSun(Host host, float intensity)
    {
        var obj = new SceneObject(host, "Sol");
        obj.Transform.Rotation = Rotations.Euler(50f, -35f, 0f);
        var sun = obj.AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = intensity;
        sun.Color = new Rgba(1f, 0.97f, 0.9f);
        return sun;
    }

    /// <summary>Starts the content warm-up on a worker thread once the boot scene runs.</summary>
    private sealed class WarmupStarter : Script
    {
        protected override void OnFirstFrame() => ContentWarmup.Start(Owner.Host.Background);
    }
}
