/*
 * Lays out the speed and gear read-outs and a framed map with its arrow on the canvas, then hands
 * those widgets to one PainelConducao component and returns it.
 */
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
        // Display only: with raycasts off, the dial takes no clicks.
        dial.RaycastTarget = false;
        var speed = UiKit.Label(dial.Owner, "Velocidade", "0 km/h", Anchor.Left, 16f, 0f, 160f, 60f, 40f, TextAlign.Left);
        var gear = UiKit.Label(dial.Owner, "Marcha", "1", Anchor.Right, -14f, 0f, 44f, 60f, 40f, color: UiKit.Accent);

        const float side = 200f;
        // The extra 8 units leave a 4-unit border round the centred map; the frame reaches 60 +
        // 208 = 268 up, 12 short of the dial at 280.
        var frame = UiKit.Panel(canvas, "Minimapa", Anchor.BottomRight, -24f, -60f, side + 8f, side + 8f, UiKit.Dark);
        frame.RaycastTarget = false;
        var map = UiKit.Image(frame.Owner, "Mapa", Anchor.Center, 0f, 0f, side, side, Rgba.White);
        map.RaycastTarget = false;
        var arrow = UiKit.Image(map.Owner, "Seta", Anchor.TopLeft, 0f, 0f, 18f, 18f, Rgba.White);
        arrow.RaycastTarget = false;

        var hud = new SceneObject(host, "PainelConducao").AddComponent<PainelConducao>();
        hud.Velocidade = speed;
        hud.Marcha = gear;
        hud.Mapa = map;
        hud.Seta = arrow;
        // Same constant that sizes the map image, so both change together.
        hud.LadoMapa = side;
        return hud;
    }
}
