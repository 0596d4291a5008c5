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
        var arrow = UiKit.Image(map.Owner, "Seta", Anchor.TopLeft, 0f, 0f, 18f, 18f, Rgba.White);
        arrow.RaycastTarget = false;

        var hud = new SceneObject(host, "PainelConducao").AddComponent<PainelConducao>();
        hud.Velocidade = speed;
        hud.Marcha = gear;
        hud.Mapa = map;
        hud.Seta = arrow;
        hud.LadoMapa = side;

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
}
