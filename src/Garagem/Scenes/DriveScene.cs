using System.Numerics;
using Garagem.Content;
using Garagem.Driving;
using Garagem.Garage;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Garagem.World;

namespace Garagem.Scenes;

/// <summary>The open driving scene: ground, props, sun, the spawned car and a camera on it.</summary>
public static class DriveScene
{
    /// <summary>Tag of the player's car.</summary>
    public const string PlayerTag = "Player";

    /// <summary>The driving keys along the bottom; each "{name}" shows the key the player bound to it.</summary>
    public const string DriveKeysHint = "{acelerar} {virar.esquerda} {frear} {virar.direita} dirigem   {freio_de_mao} freio de mão   {desvirar} desvira   {camera} câmera";

    /// <summary>The drivable template of a main-catalogue car.</summary>
    public static Template CarTemplate(CarDefinition car) => CarTemplate(car, GameScenes.DriveTemplateName(car.Slot));

    /// <summary>The drivable template of a car under a resource name, with the chosen wheels, box and saved height.</summary>
    public static Template CarTemplate(CarDefinition car, string name) => new(name, host =>
    {
        var rig = CarFactory.Build(host, car, null, CarCustomisation.InitialWheelSet(), CarCustomisation.InitialSoundBox());
        rig.Root.Tag = PlayerTag;
        rig.Root.Name = "Carro do jogador: " + car.Name;
        DriveCustomisation.Dress(host, rig);
        PaintShop.CarDress.Fit(rig, PaintShop.CarId.Of(car));
        DriveCarBody.Dress(host, rig);
        var control = DrivableCar.Equip(rig);
        control.Superficies = RoadLayout.Surfaces;
        DrivableCar.Tune(control, host.GetSystem<Upgrades.CarUpgradeStore>().Get(PaintShop.CarId.Of(car)).Apply(CarTuning.For(car)));
        Damage.DanosCarro.Fit(rig, PaintShop.CarId.Of(car)).SegueConfiguracoes = true;
        DriveMusic.AddSpeakers(host, rig);
        DriveMusic.AddCarSounds(rig);
        return rig.Root;
    });

    /// <summary>The driving scene of the main catalogue.</summary>
    public static void Build(Host host) => Build(host, CarCatalog.Main.Count, GameScenes.DriveTemplateName, GameScenes.Showroom, false);

    /// <summary>The driving scene of the second catalogue.</summary>
    public static void BuildSecond(Host host) => Build(host, CarCatalog.Second.Count, GameScenes.SecondDriveTemplateName, GameScenes.SecondShowroom, true);

    private static void Build(Host host, int carCount, Func<int, string> templateName, string showroom, bool second)
    {
        host.Render.FogEnd = 260f;
        host.Render.Sky = true;
        var cam = GameScenes.AddCamera(host, new Vector3(0f, 2.4f, -6.5f), new Vector3(0f, 1f, 0f), Rgba.Hex("#9CC3E6"));
        var orbit = cam.Owner.AddComponent<CameraOrbita>();
        cam.Owner.AddComponent<CameraCarro>().Orbita = orbit;
        var sun = GameScenes.AddSun(host, 1.1f);
        new SceneObject(host, "Sombras").AddComponent<Sombras>().sol = sun;

        var tiles = Town.TownBuilder.Spawn(host, out var town);
        town.GetComponentInChildren<Town.MarcosAoLonge>()!.Camera = cam;
        var townCulling = new SceneObject(host, "CulturaCidade").AddComponent<Town.TownCulling>();
        townCulling.Tiles = tiles;
        townCulling.DrawDistance = CullingDistance(host.Render.FogEnd);
        Town.Semaforos.Build(host, Town.TownPlan.Town);
        var props = new List<SceneObject>();
        var streetLights = PlaceProps(host, props);
        var dusk = new SceneObject(host, "ControleDiaNoite").AddComponent<DuskToggle>();
        dusk.Sun = sun;
        dusk.Camera = cam;
        dusk.StreetLights = streetLights;
        var traffic = new SceneObject(host, "Trafego").AddComponent<Traffic.Trafego>();
        traffic.Anoitecer = dusk;
        traffic.Densidade = host.GetSystem<Settings.SettingsHub>().Settings.TrafficDensity;
        traffic.Owner.AddComponent<Audio.SomDoTrafego>().Trafego = traffic;

        var spawnPoint = new SceneObject(host, "PontoDeSpawn");
        spawnPoint.Transform.Position = new Vector3(0f, 0f, 0f);
        var spawn = new SceneObject(host, "SpawnCar").AddComponent<SpawnCar>();
        var templates = new Template[carCount];
        for (int s = 0; s < templates.Length; s++)
            templates[s] = host.Assets.Load<Template>(templateName(s))!;
        spawn.Prefab = templates;
        spawn.PositionPrefab = spawnPoint.Transform;
        spawn.RotationY = 0f;

        // Made after the spawner, so its first frame finds the car the spawner placed in its own.
        var culling = new SceneObject(host, "Otimizacao").AddComponent<Otimizacao>();
        culling._OBJETOS = props.ToArray();
        culling.DistanciaMaxima = CullingDistance(host.Render.FogEnd);

        var menu = new SceneObject(host, "Menu").AddComponent<World.Menu>();
        var canvas = UiKit.Canvas(host, "JogoCanvas");
        // Leaving the drive shows an interstitial; it stays on screen over the showroom until closed.
        var interstitial = menu.Owner.AddComponent<Ads.InterstitialButtonHandler>();
        void Leave()
        {
            interstitial.ShowInterstitialAd();
            menu.ChangeScene(showroom);
        }
        UiKit.Button(canvas, "VoltarGaragem", "‹ Garagem", Anchor.TopLeft, 24f, 20f, 190f, 56f, UiKit.Dark, Leave, 24f);
        var hint = UiKit.Label(canvas, "Dica", "", Anchor.Bottom, 0f, -16f, 760f, 30f, 20f, color: new Rgba(1f, 1f, 1f, 0.85f));
        var hintKeys = hint.Owner.AddComponent<DicaDeTeclas>();
        hintKeys.Texto = hint;
        hintKeys.Modelo = DriveKeysHint;
        // Read-outs first, so the customisation panels draw over them when open.
        var hud = DriveHud.Build(canvas);
        DriveWorld.Build(host, canvas, Leave);
        DriveCustomisation.BuildUi(canvas);
        DriveCarBody.BuildUi(canvas, dusk);
        DriveMusic.Build(host, canvas);
        // After the panels, so the result card draws over them; the full map goes over everything.
        Activities.PainelDeAtividades.Build(canvas, second);
        DriveHud.BuildFullMap(canvas, hud);
        hint.ShrinkToFit = true;
        ArrangeHud(host, canvas);
    }

    /// <summary>The notice shown for a moment after the HUD is hidden; "{ocultar_hud}" shows the bound key.</summary>
    public const string HiddenHudNotice = "Painel escondido · {ocultar_hud} mostra de novo";

    // One script lays the whole HUD out, folds its panels and hides it; it lives off the canvas, so it runs while the canvas is hidden.
    private static void ArrangeHud(Host host, SceneObject canvas)
    {
        var noticeCanvas = UiKit.Canvas(host, "AvisoPainelCanvas", 1);
        var plate = UiKit.Panel(noticeCanvas, "AvisoPainel", Anchor.Bottom, 0f, -24f, 520f, 40f, new Rgba(0.07f, 0.08f, 0.1f, 0.8f));
        plate.Roundness = 0.4f;
        plate.RaycastTarget = false;
        var text = UiKit.Label(plate.Owner, "Texto", "", Anchor.Stretch, 8f, 0f, 0f, 0f, 20f);
        text.ShrinkToFit = true;
        var notice = text.Owner.AddComponent<World.DicaDeTeclas>();
        notice.Texto = text;
        notice.Modelo = HiddenHudNotice;
        plate.Owner.SetActive(false);

        var hud = new SceneObject(host, "ArranjoHud").AddComponent<ArranjoHud>();
        hud.TagAlvo = PlayerTag;
        hud.Tela = canvas;
        hud.Aviso = plate.Owner;
        hud.Garagem = Find(canvas, "VoltarGaragem").GetComponent<Button>()!;
        hud.Moedas = Find(canvas, "PainelMoedas").GetComponent<Panel>()!;
        hud.TextoMoedas = Find(canvas, "TotalMoedas").GetComponent<Label>()!;
        hud.Personalizar = Find(canvas, "Personalizar").GetComponent<Button>()!;
        hud.PainelPersonalizar = Find(canvas, "PainelPersonalizar").GetComponent<Panel>()!;
        hud.Depuracao = Find(canvas, "Depuracao").GetComponent<Button>()!;
        hud.PainelDepuracao = Find(canvas, "PainelDepuracao").GetComponent<Panel>()!;
        hud.Paineis = new[]
        {
            Find(canvas, DriveMusic.PanelName).GetComponent<PainelDobravel>()!,
            Find(canvas, "Portas").GetComponent<PainelDobravel>()!,
            Find(canvas, "Luzes").GetComponent<PainelDobravel>()!,
        };
        hud.Velocimetro = Find(canvas, "Velocimetro").GetComponent<Panel>()!;
        hud.Velocidade = Find(canvas, "Velocidade").GetComponent<Label>()!;
        hud.Marcha = Find(canvas, "Marcha").GetComponent<Label>()!;
        hud.Minimapa = Find(canvas, "Minimapa").GetComponent<Panel>()!;
        hud.Desvirar = Find(canvas, "Desvirar").GetComponent<Button>()!;
        hud.Dica = Find(canvas, "Dica").GetComponent<Label>()!;
        hud.EntrarGaragem = Find(canvas, "EntrarGaragem").GetComponent<Button>()!;
        hud.LinhaAtividade = FindOrNull(canvas, "PainelAtividade")?.GetComponent<Panel>();
    }

    // The HUD's pieces by name, hidden ones included.
    private static SceneObject Find(SceneObject under, string name) =>
        FindOrNull(under, name) ?? throw new InvalidOperationException("Peça do painel não encontrada: " + name);

    private static SceneObject? FindOrNull(SceneObject under, string name)
    {
        var t = under.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (child.Name == name)
                return child;
            if (FindOrNull(child, name) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Props farther from the car than this are switched off. Fog is complete at the scene's fog end; the chase
    /// camera may trail the car by a few metres, so the margin keeps the switch inside solid fog.
    /// </summary>
    public static float CullingDistance(float fogEndMetres) => fogEndMetres + 20f;

    /// <summary>Whether a tree may stand here: clear of the roads' pavements, the garage, the windmill and the buildings by the avenue.</summary>
    private static bool TreeSpot(Vector3 at)
    {
        if (RoadLayout.IsRoad(at.X, at.Z, Town.TownPlan.Pavement + 2f))
            return false;
        if (Vector3.Distance(at, DriveWorld.GaragePosition) < 16f || Vector3.Distance(at, DriveWorld.WindmillPosition) < 8f)
            return false;
        return !(at.Z > -68f && at.Z < -42f && MathF.Abs(at.X) < 64f);
    }

    /// <summary>Places cones, trees, buildings, the ramp and the street lamps, listing the props to cull; returns the street lamps' lights.</summary>
    private static Light[] PlaceProps(Host host, List<SceneObject> props)
    {
        for (int i = 0; i < 8; i++)
        {
            var cone = WorldProps.Cone(host);
            props.Add(cone);
            cone.Transform.Position = new Vector3(-3f + i * 1.2f, 0f, 9f);
        }
        var rng = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            var tree = WorldProps.Tree(host, i % 3);
            props.Add(tree);
            // Trees in the four blocks round the plaza junction, off the roads, the pavements and the scene's own buildings.
            Vector3 at;
            int tries = 0;
            do
            {
                float x = 14f + (float)rng.NextDouble() * 72f, z = 14f + (float)rng.NextDouble() * 72f;
                at = new Vector3(i % 2 == 0 ? x : -x, 0f, (i / 2) % 2 == 0 ? z : -z);
            }
            while (++tries < 50 && !TreeSpot(at));
            tree.Transform.Position = at;
        }
        for (int i = 0; i < 6; i++)
        {
            var building = WorldProps.Building(host, i % 3);
            props.Add(building);
            // Three each side of the crossing road, clear of it.
            building.Transform.Position = new Vector3(i < 3 ? -50f + i * 18f : 14f + (i - 3) * 18f, 0f, -55f);
        }
        var ramp = WorldProps.Ramp(host);
        // On the industrial area's open lot, where there is room to land.
        ramp.Transform.Position = new Vector3(375f, 0f, -400f);
        // Six along the avenue by the plaza, ten along the waterfront's river side, their arms over the road.
        var lights = new Light[16];
        for (int i = 0; i < lights.Length; i++)
        {
            var post = WorldProps.Lamppost(host);
            if (i < 6)
            {
                props.Add(post);
                post.Transform.Position = new Vector3(-7f, 0f, -20f + i * 12f);
            }
            else
            {
                // Not on Otimizacao's list: switching a lamp post on and off as the car comes and goes costs garbage
                // each time, and the waterfront's ten are cheap to keep (drawn only when in view).
                post.Name = "PosteOrla";
                post.Transform.Position = new Vector3(-190f + (i - 6) * 42f, 0f, Town.TownPlan.Promenade + Town.TownPlan.HalfWidth(Town.RoadKind.Rua) + Town.TownPlan.Pavement - 0.5f);
                post.Transform.Rotation = Rotations.Euler(0f, 180f, 0f);
            }
            lights[i] = post.GetComponentInChildren<Light>(includeInactive: true)!;
        }
        return lights;
    }
}
