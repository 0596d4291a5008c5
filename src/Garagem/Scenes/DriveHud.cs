using Garagem.Driving;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;

namespace Garagem.Scenes;

/// <summary>The speedometer and the minimap of the driving scenes.</summary>
internal static class DriveHud
{
    public static PainelConducao Build(SceneObject canvas)
    {
        var host = canvas.Host;
        // Bottom right, over the minimap: the bottom left belongs to the doors and lamps.
        var dial = UiKit.Panel(canvas, "Velocimetro", Anchor.BottomRight, -24f, -280f, 230f, 96f, UiKit.Dark);
        dial.Roundness = 0.25f;
        dial.RaycastTarget = false;
        var speed = UiKit.Label(dial.Owner, "Velocidade", "0 km/h", Anchor.Left, 16f, 0f, 160f, 60f, 40f, TextAlign.Left);
        var gear = UiKit.Label(dial.Owner, "Marcha", "1", Anchor.Right, -14f, 0f, 44f, 60f, 40f, color: UiKit.Accent);

        const float side = 200f;
        var frame = UiKit.Panel(canvas, "Minimapa", Anchor.BottomRight, -24f, -60f, side + 8f, side + 8f, UiKit.Dark);
        frame.RaycastTarget = false;
        var map = UiKit.Image(frame.Owner, "Mapa", Anchor.Center, 0f, 0f, side, side, Rgba.White);
        map.RaycastTarget = false;
        // Made before the arrow, so the car draws over the places it passes.
        var layer = new SceneObject(host, "Marcadores", map.Owner);
        var markers = layer.AddComponent<MarcadoresMinimapa>();
        markers.Camada = layer;
        markers.LadoMapa = side;
        // At this zoom the centre's blocks are a few units across: small pictures, the nearest first, stars for three.
        markers.LadoMarcador = 9f;
        markers.Desobstruir = true;
        markers.EstrelasPerto = 3;
        var dot = MapaCompleto.DotPicture();
        var traffic = new SceneObject(host, "PontosTrafego", map.Owner);
        var miniDots = Dots(traffic, dot, 6f);
        var arrow = UiKit.Image(map.Owner, "Seta", Anchor.TopLeft, 0f, 0f, 18f, 18f, Rgba.White);
        arrow.RaycastTarget = false;


        var hud = new SceneObject(host, "PainelConducao").AddComponent<PainelConducao>();
        hud.Velocidade = speed;
        hud.Marcha = gear;
        hud.Mapa = map;
        hud.Seta = arrow;
        hud.LadoMapa = side;
        hud.PontosTrafego = miniDots;

        // Beside "‹ Garagem", clear of the banner's space at the top centre.
        var coins = UiKit.Panel(canvas, "PainelMoedas", Anchor.TopLeft, 226f, 20f, 170f, 56f, UiKit.Dark);
        coins.Roundness = 0.4f;
        coins.RaycastTarget = false;
        var coinIcon = UiKit.Image(coins.Owner, "IconeMoeda", Anchor.Left, 14f, 0f, 24f, 24f, Rgba.White);
        coinIcon.Texture = MarcadoresMinimapa.Picture(TipoMarcador.Moeda);
        coinIcon.RaycastTarget = false;
        var coinText = UiKit.Label(coins.Owner, "TotalMoedas", "", Anchor.Left, 46f, 0f, 118f, 50f, 22f, TextAlign.Left, UiKit.Accent);
        coins.Owner.AddComponent<World.TotalDeMoedas>().Texto = coinText;
        return hud;
    }

    /// <summary>The full-screen map (M), made last so it draws over every other panel of the drive.</summary>
    public static MapaCompleto BuildFullMap(SceneObject canvas, PainelConducao hud)
    {
        var host = canvas.Host;
        var dot = MapaCompleto.DotPicture();
        const float side = 200f;
        var miniDots = hud.PontosTrafego;
        // The full-screen map (M): the same picture large, with the markers, the traffic and the player.
        const float big = 600f;
        // Under the banner's space at the top centre.
        var screen = UiKit.Panel(canvas, "MapaCompleto", Anchor.Top, 0f, 56f, big + 24f, big + 56f, UiKit.Dark);
        screen.RaycastTarget = false;
        UiKit.Label(screen.Owner, "TituloMapa", "Mapa da cidade   (M fecha)", Anchor.Top, 0f, 6f, big, 30f, 22f, color: UiKit.Accent);
        var bigMap = UiKit.Image(screen.Owner, "MapaGrande", Anchor.Bottom, 0f, -12f, big, big, Rgba.White);
        bigMap.RaycastTarget = false;
        bigMap.Texture = PainelConducao.SharedMap;
        var bigLayer = new SceneObject(host, "MarcadoresGrandes", bigMap.Owner);
        var bigMarkers = bigLayer.AddComponent<MarcadoresMinimapa>();
        bigMarkers.Camada = bigLayer;
        bigMarkers.LadoMapa = big;
        bigMarkers.LadoMarcador = 22f;
        var bigTraffic = new SceneObject(host, "PontosTrafegoGrandes", bigMap.Owner);
        var bigDots = Dots(bigTraffic, dot, 8f);
        var me = UiKit.Image(bigMap.Owner, "Jogador", Anchor.TopLeft, 0f, 0f, 18f, 18f, Rgba.Hex("#FF3D00"));
        me.Texture = dot;
        me.RaycastTarget = false;
        var full = new SceneObject(host, "ControleMapa").AddComponent<MapaCompleto>();
        full.Tela = screen.Owner;
        full.Jogador = me;
        full.LadoTela = big;
        full.LadoMini = side;
        full.PontosMini = miniDots;
        full.PontosTela = bigDots;
        screen.Owner.SetActive(false);
        return full;
    }

    /// <summary>A hidden dot per traffic car that a map can show, in the traffic's colour.</summary>
    private static Image[] Dots(SceneObject layer, Texture dot, float size)
    {
        var dots = new Image[Traffic.Trafego.MaxCars];
        for (int i = 0; i < dots.Length; i++)
        {
            dots[i] = UiKit.Image(layer, "Ponto" + i, Anchor.TopLeft, 0f, 0f, size, size, Rgba.Hex("#7FD3FF"));
            dots[i].Texture = dot;
            dots[i].RaycastTarget = false;
            dots[i].Owner.SetActive(false);
        }
        return dots;
    }
}
