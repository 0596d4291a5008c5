/*
 * Fits looks to cars built in an empty world and reads the result from materials, transforms,
 * wheel colliders and the light. Build makes the rig, sets it on its wheels and fits the dress;
 * Apply then changes the look of a car already fitted. Tests often build a second, stock car or
 * look at the shared glass, to show that a change stays on one car. The stance test compares three
 * things that have to agree: the collider, the drawn wheel and the height of the body.
 */
using System.Numerics;
using Garagem.Content;
using Garagem.Customisation;
using Garagem.PaintShop;
using Garagem.Platform.Physics;
using Garagem.Platform.Rendering;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.PaintShop;

/// <summary>A look on a built car: materials, wheels that the physics sees as they are drawn, glass and underglow.</summary>
public sealed class CarDressTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a car from the main catalogue; the CarId has to use the same slot, since the stock
    /// look comes from it. The rig and the dress are set inside the callback and returned right
    /// after, so this relies on Driver.Build having run it by the time it returns.
    /// </summary>
    private (CarRig Rig, CarDress Dress) Build(int slot, CarLook look)
    {
        CarRig rig = null!;
        CarDress dress = null!;
        _world.Driver.Build(() =>
        {
            rig = CarFactory.Build(_world.Host, CarCatalog.Main[slot]);
            CarCustomisation.RideOnWheels(rig);
            dress = CarDress.Fit(rig, new CarId(false, slot), look);
        });
        return (rig, dress);
    }

    [Theory]
    [InlineData(PaintFinish.Brilho)]
    [InlineData(PaintFinish.Metalico)]
    [InlineData(PaintFinish.Fosco)]
    [InlineData(PaintFinish.Perolado)]
    [InlineData(PaintFinish.Cromado)]
    public void The_paint_and_its_finish_cover_the_body_and_every_panel_of_that_car_only(PaintFinish finish)
    {
        var red = Rgba.Hex("#C62828");
        var (rig, dress) = Build(3, CarLook.Stock(red) with { Finish = finish });
        // A second car of the same model, left stock: if the two shared a paint material, this one
        // would turn red as well.
        var (other, _) = Build(3, new CarId(false, 3).StockLook);

        // Compares the material object itself, not its colour, so one change to PaintMaterial
        // reaches the body and the panels together.
        Assert.All(rig.PaintRenderers, r => Assert.Same(dress.PaintMaterial, r.SharedMaterial));
        Assert.Equal(red, dress.PaintMaterial.Color);
        Assert.Equal(PaintFinishes.Metallic(finish), dress.PaintMaterial.Metallic);
        Assert.Equal(PaintFinishes.Smoothness(finish), dress.PaintMaterial.Smoothness);
        Assert.Equal(CarCatalog.Main[3].Paint, other.BodyRenderer.SharedMaterial!.Color);
    }

    [Fact]
    public void The_finishes_are_told_apart_by_the_shader_values()
    {
        var seen = new HashSet<(float, float)>();
        // Add returns false for a pair already seen, so two finishes with the same metallic and
        // smoothness values fail here, with the finish named.
        foreach (var f in PaintFinishes.All)
            Assert.True(seen.Add((PaintFinishes.Metallic(f), PaintFinishes.Smoothness(f))), f.ToString());
        Assert.True(PaintFinishes.Smoothness(PaintFinish.Fosco) < 0.2f);
        Assert.True(PaintFinishes.Metallic(PaintFinish.Cromado) > 0.9f);
    }

    [Fact]
    public void A_skin_stays_over_a_new_paint_and_the_new_paint_shows_when_the_skin_comes_off()
    {
        var (rig, dress) = Build(1, new CarId(false, 1).StockLook);
        var skin = new Texture(4, 4);
        SkinLook.Apply(dress.PaintMaterial, skin);

        var blue = Rgba.Hex("#1565C0");
        dress.Apply(CarLook.Stock(blue) with { Finish = PaintFinish.Metalico });

        Assert.Same(skin, dress.PaintMaterial.MainTexture);
        // White leaves the skin's own colours unchanged, so the blue has to be kept elsewhere
        // until the skin comes off; the finish values, in contrast, change at once.
        Assert.Equal(Rgba.White, dress.PaintMaterial.Color);
        Assert.Equal(PaintFinishes.Metallic(PaintFinish.Metalico), dress.PaintMaterial.Metallic);
        SkinLook.Remove(dress.PaintMaterial);
        Assert.Equal(blue, dress.PaintMaterial.Color);
        Assert.Null(dress.PaintMaterial.MainTexture);
        Assert.Same(dress.PaintMaterial, rig.BodyRenderer.SharedMaterial);
    }

    [Fact]
    public void The_second_colour_paints_the_trim_and_the_rims_caliper_and_glass_take_their_own()
    {
        var look = new CarId(false, 3).StockLook with { Second = Rgba.Hex("#101214"), Rim = Rgba.Hex("#F5C518"), RimFinish = PaintFinish.Cromado,
            Caliper = Rgba.Hex("#FF1744"), TintPercent = 70 };
        var (rig, dress) = Build(3, look);

        Assert.Equal(Rgba.Hex("#101214"), dress.TrimMaterial.Color);
        var rims = rig.WheelModels.Select(m => m.GetComponent<MeshRenderer>()!.SharedMaterial!).Distinct().ToList();
        // One rim colour puts a single material on the wheels of all the sets, the hidden ones
        // included, so changing the wheel set keeps the colour.
        var rim = Assert.Single(rims);
        Assert.Equal(Rgba.Hex("#F5C518"), rim.Color);
        Assert.Equal(PaintFinishes.Smoothness(PaintFinish.Cromado), rim.Smoothness);
        Assert.Equal(Rgba.Hex("#FF1744"), dress.CaliperMaterial.Color);
        Assert.Equal(4, rig.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count(r => r.SharedMaterial == dress.CaliperMaterial));
        // The shared glass of every other car is untouched.
        Assert.NotSame(ContentMaterials.Glass, dress.GlassMaterial);
        Assert.Equal(1f, ContentMaterials.Glass.Color.A);

        // Back to stock: each wheel set's own rim material again.
        dress.Apply(new CarId(false, 3).StockLook);
        // Counts distinct material objects: going back to stock must undo the shared rim material
        // and leave one for each wheel set.
        Assert.Equal(WheelSets.All.Count, rig.WheelModels.Select(m => m.GetComponent<MeshRenderer>()!.SharedMaterial).Distinct().Count());
    }

    [Fact]
    public void Tint_darkens_the_glass_from_see_through_to_opaque()
    {
        // Start values that any first tint passes. The comparisons allow equal neighbours, because
        // opacity reaches 1 and stays there, and they rely on Tints going from light to dark.
        float lastAlpha = 0f;
        float lastLight = float.MaxValue;
        foreach (int tint in CarLook.Tints)
        {
            var (colour, alpha) = CarDress.Glass(tint);
            float light = colour.R + colour.G + colour.B;
            Assert.True(alpha >= lastAlpha && light <= lastLight, $"{tint} %");
            (lastAlpha, lastLight) = (alpha, light);
        }
        Assert.True(CarDress.Glass(0).Alpha < 0.5f);
        // The stock tint gives exactly the shared glass, so a car with a stock look keeps the
        // windows it had.
        Assert.Equal((ContentMaterials.Glass.Color, 1f), CarDress.Glass(CarLook.StockTint));
        Assert.Equal(1f, CarDress.Glass(70).Alpha);
    }

    /// <summary>
    /// Rim inches, tyre profile, front and rear offset in millimetres, front and rear camber in
    /// degrees. Zero inches stands for the wheel the car came with, so the first case expects the
    /// catalogue's radius.
    /// </summary>
    public static TheoryData<int, int, int, int, float, float> Stances => new()
    {
        { 0, 45, 0, 0, 0f, 0f },
        { 20, 25, 30, 20, -6f, -4f },
        { 14, 65, -30, -15, 2f, 0.5f },
        { 18, 35, 10, 10, -2.5f, -2.5f },
    };

    [Theory]
    [MemberData(nameof(Stances))]
    public void The_physics_wheels_have_the_radius_and_track_that_is_drawn(int inches, int profile, int front, int rear, float camberFront, float camberRear)
    {
        int slot = 8;
        var car = CarCatalog.Main[slot];
        var look = new CarId(false, slot).StockLook with
        {
            WheelInches = inches, TyreProfile = profile, OffsetFrontMm = front, OffsetRearMm = rear, CamberFront = camberFront, CamberRear = camberRear,
        };
        var (rig, dress) = Build(slot, look);
        var (stockRig, _) = Build(slot, new CarId(false, slot).StockLook);
        _world.Driver.RunFrames(2);

        float tyreWidth = WheelSets.All[0].TyreWidth;
        // Rim radius plus tyre wall: half an inch is 0.0127 m, so a 20 inch rim gives 0.254 m, and
        // a profile of 25 adds a quarter of the tyre's width.
        float expected = inches == 0 ? car.WheelRadius : inches * 0.0127f + tyreWidth * profile / 100f;
        for (int w = 0; w < 4; w++)
        {
            var collider = rig.Wheels[w];
            var model = rig.WheelModels[w];
            Assert.Equal(expected, collider.Radius, 0.001f);
            // Drawn: the model's radius is its scale (unit-radius meshes), its centre where the collider is.
            var m = model.Transform.LocalToWorld;
            // The second row of the matrix is the wheel's Y axis in world space, so its length is
            // the scale along it, and with a unit mesh that is the drawn radius.
            Assert.Equal(collider.Radius, new Vector3(m.M21, m.M22, m.M23).Length(), 0.001f);
            Assert.Equal(collider.Transform.Position.X, model.Transform.Position.X, 0.001f);
            // Standing on the turntable's floor.
            Assert.Equal(collider.Radius, collider.Transform.Position.Y - rig.Root.Transform.Position.Y, 0.001f);
            // Wheels 0 and 1 are the front pair, 2 and 3 the rear.
            int mm = w < 2 ? front : rear;
            float stockX = stockRig.Wheels[w].Transform.Position.X - stockRig.Root.Transform.Position.X;
            float x = collider.Transform.Position.X - rig.Root.Transform.Position.X;
            // Distances from the middle are compared without their sign, so one rule serves both
            // sides: an offset of 30 moves each wheel 0.03 m outwards, and a negative one moves it
            // inwards.
            Assert.Equal(MathF.Abs(stockX) + mm / 1000f, MathF.Abs(x), 0.001f);
            // Camber: the axle tilts by the angle; negative puts the top of the wheel towards the car's middle.
            float camber = w < 2 ? camberFront : camberRear;
            var up = Vector3.Transform(Vector3.UnitY, model.Transform.Rotation);
            // The sideways part of the wheel's up vector is the sine of its lean; the clamp keeps
            // a rounding error above 1 from giving NaN. With camber -6 on the side where x is
            // positive, the top leans to -6 degrees, which the next line turns into 6 towards the
            // middle.
            float lean = MathF.Asin(Math.Clamp(up.X, -1f, 1f)) * 180f / MathF.PI;
            float towardsMiddle = x > 0f ? -lean : lean;
            Assert.Equal(-camber, towardsMiddle, 0.01f);
        }
        // A bigger wheel lifts the body by as much as the wheel grew.
        float lift = rig.Body.Transform.LocalPosition.Y - stockRig.Body.Transform.LocalPosition.Y;
        // With the catalogue's own wheel both sides are 0; a smaller wheel gives a negative lift
        // and lowers the body.
        Assert.Equal(expected - car.WheelRadius, lift, 0.001f);
    }

    [Fact]
    public void The_underglow_is_a_light_under_the_car_and_the_driving_key_switches_it()
    {
        var purple = Rgba.Hex("#AA00FF");
        var (rig, dress) = Build(2, new CarId(false, 2).StockLook with { Neon = purple, NeonOn = true });
        // The toggle is given only the host and no car, so the tag has to be set before it is
        // called.
        rig.Root.Tag = DriveScene.PlayerTag;

        Assert.True(dress.Neon.Enabled);
        Assert.Equal(purple, dress.Neon.Color);
        Assert.Equal(LightKind.Point, dress.Neon.Kind);
        Assert.True(dress.Neon.Transform.Position.Y < 0.5f);
        // The result says whether there was a light to switch, not whether it is on now: this call
        // returns true and leaves the light off.
        Assert.True(CarDress.ToggleNeonOnPlayerCar(_world.Host));
        Assert.False(dress.Neon.Enabled);
        Assert.True(CarDress.ToggleNeonOnPlayerCar(_world.Host));
        Assert.True(dress.Neon.Enabled);

        // Without underglow fitted the key lights nothing.
        dress.Apply(new CarId(false, 2).StockLook);
        Assert.False(CarDress.ToggleNeonOnPlayerCar(_world.Host));
        Assert.False(dress.Neon.Enabled);
    }
}
