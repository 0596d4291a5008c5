/*
 * Checks the layout of the driving scene in two ways: props against the road plan on the ground,
 * and the garage button against other controls on the screen. Both tests build the whole scene,
 * run it for a few frames, and gather offenders in a list, so one failure reports them together.
 */
using System.Numerics;
using Garagem.Driving;
using Garagem.Platform.Physics;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.World;

/// <summary>
/// Works on the props that Otimizacao holds and asks RoadLayout whether any of their colliders'
/// corners lies on a road.
/// </summary>
public sealed class DriveLayoutTests
{
    // Regression: trees pushed "past the ring" by radius stood on the square ring near its diagonals and stopped the car.
    [Fact]
    public void No_tree_or_building_of_the_driving_scene_stands_on_a_road()
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        world.Driver.RunFrames(3);
        var props = world.Host.FindScript<Otimizacao>()!._OBJETOS;
        int looked = 0;
        var onRoad = new List<string>();
        foreach (var prop in props)
        {
            // The cone line across the plaza is there to be knocked over; the lamps line the road over the plaza.
            if (prop.Name is "Cone" or "Poste")
                continue;
            var at = prop.Transform.Position;
            // The ground is a square centred on the origin, so each axis is compared with half its
            // side.
            if (MathF.Abs(at.X) > RoadLayout.BoundaryHalf || MathF.Abs(at.Z) > RoadLayout.BoundaryHalf)
                onRoad.Add($"{prop.Name} off the ground at {at}");
            foreach (var box in prop.GetComponentsInChildren<BoxCollider>(includeInactive: true))
            {
                looked++;
                var m = box.Transform.LocalToWorld;
                var h = box.Size * 0.5f;
                for (int c = 0; c < 4; c++)
                {
                    // c runs through the four corners seen from above: 0 is (-X, -Z), 1 (+X, -Z),
                    // 2 (-X, +Z), 3 (+X, +Z). The matrix carries the collider's rotation and
                    // scale, which a plain position and size would miss.
                    var corner = Vector3.Transform(box.Center + new Vector3(c % 2 == 0 ? -h.X : h.X, 0f, c < 2 ? -h.Z : h.Z), m);
                    if (RoadLayout.IsRoad(corner.X, corner.Z))
                    {
                        onRoad.Add($"{prop.Name} at {prop.Transform.Position}");
                        // Leaves the corner loop, so a collider is reported once however many
                        // corners touch the road.
                        break;
                    }
                }
            }
        }
        // Counts colliders examined; without a minimum, an empty prop list would pass.
        Assert.True(looked >= 46, $"only {looked} props looked at");
        Assert.Empty(onRoad);
    }
}

public sealed class DriveButtonLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void Entrar_na_garagem_when_shown_overlaps_no_other_control_of_the_drive(int width, int height)
    {
        // It stood half behind the Luzes panel.
        using var world = TestWorld.Game(GameScenes.Drive);
        Assert.True(world.Driver.RunUntil(() => Garagem.Platform.Scene.Active == GameScenes.Drive, 50));
        world.Driver.RunFrames(3);
        world.Host.Ui.FitToWindow(width, height);
        var size = world.Host.Ui.CanvasSize;
        // Find may give nothing while the button is hidden, so the full object list serves as
        // fallback.
        var button = world.Host.Find("EntrarGaragem")
            ?? world.Host.Objects.First(o => o.Name == "EntrarGaragem");
        button.SetActive(true);
        var r = button.GetComponent<Garagem.Platform.Ui.Button>()!.ComputeRect(size);
        var inTheWay = new List<string>();
        foreach (var root in world.Host.Roots)
        {
            if (root.GetComponent<Garagem.Platform.Ui.Canvas>() is null)
                continue;
            foreach (var e in root.GetComponentsInChildren<Garagem.Platform.Ui.UiElement>())
            {
                // The button and its direct children, such as a caption, naturally share its area
                // and are skipped along with hidden elements.
                if (!e.Owner.ActiveInHierarchy || e.Owner == button || e.Owner.Transform.Parent == button.Transform)
                    continue;
                // A label without text draws nothing that could cover the button.
                if (e is Garagem.Platform.Ui.Label { Text.Length: 0 })
                    continue;
                var o = e.ComputeRect(size);
                // The comparisons are strict, so touching edges pass: a control ending at x = 100
                // doesn't overlap a button starting at 100. Elements without area are ignored.
                if (o.Width > 0f && o.Height > 0f && o.X < r.Right && r.X < o.Right && o.Y < r.Bottom && r.Y < o.Bottom)
                    inTheWay.Add($"{e.Owner.Name} at {o.X:F0},{o.Y:F0} {o.Width:F0}×{o.Height:F0}");
            }
        }
        Assert.True(inTheWay.Count == 0, string.Join("; ", inTheWay));
    }
}
