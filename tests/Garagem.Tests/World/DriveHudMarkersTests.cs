/*
 * Drives the real driving scene and compares what its maps and coin label show with where things
 * stand in the world. The tests share one pattern: teleport the car's rigid body inside
 * Driver.Build, run a few frames so that physics and HUD catch up, then read the UI objects. The
 * constructor has already waited for the scene, so a test can look things up at once. One test
 * leaves that scene for a small one of its own, to show that the map and the total come from the
 * objects present.
 */
using System.Numerics;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Physics;
using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.World;

/// <summary>The coin total and the minimap's markers of the driving scene.</summary>
public sealed class DriveHudMarkersTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so coins taken or stars set in one
    /// test don't reach the next.
    /// </summary>
    private readonly TestWorld _world = TestWorld.Game(GameScenes.Drive);

    public DriveHudMarkersTests()
    {
        // Loading takes some frames; without this wait the lookups in the tests could run before
        // the HUD exists.
        Assert.True(_world.Driver.RunUntil(() => Scene.Active == GameScenes.Drive, 50));
        _world.Driver.RunFrames(3);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Matches the full name, so "Moeda" finds "MarcadorMoeda" alone. Inactive images are left out,
    /// which lets the count fall when a coin is taken.
    /// </summary>
    private List<Image> MarkerImages(string kind) =>
        _world.Host.Find("Marcadores")!.GetComponentsInChildren<Image>()
            .Where(i => i.Owner.Name == "Marcador" + kind && i.Owner.ActiveSelf).ToList();

    [Fact]
    public void The_minimap_marks_the_garage_every_coin_and_the_windmill_where_they_stand()
    {
        // The map showed roads and the arrow only.
        var garage = Assert.Single(MarkerImages("Garagem"));
        // Compared with the world's own table, so adding a coin there needs no change here.
        Assert.Equal(DriveWorld.PointPositions.Length, MarkerImages("Moeda").Count);
        Assert.Single(MarkerImages("Moinho"));

        var size = _world.Host.Ui.CanvasSize;
        var map = _world.Host.Find("Mapa")!.GetComponent<Image>()!.ComputeRect(size);
        var at = garage.ComputeRect(size);
        var uv = PainelConducao.MapPoint(DriveWorld.GaragePosition);
        // MapPoint gives a fraction of the map's width and height, so a marker's centre belongs at
        // the map's corner plus that fraction of its size. A fraction of 0.5 on both axes would
        // land in the middle of the map.
        Assert.Equal(map.X + uv.X * map.Width, at.X + at.Width / 2f, 1);
        Assert.Equal(map.Y + uv.Y * map.Height, at.Y + at.Height / 2f, 1);
    }

    // The activities' markers piled up over each other in the centre of the small map.
    [Fact]
    public void The_minimap_leaves_out_markers_that_would_cover_nearer_ones_and_stars_only_the_nearest_three()
    {
        var markers = _world.Host.FindScripts<MarcadoresMinimapa>();
        // Both maps use the same script; Desobstruir tells the small one, which drops crowded
        // markers, from the full one.
        var mini = markers.Single(m => m.Desobstruir);
        var full = markers.Single(m => !m.Desobstruir);
        var placed = _world.Host.FindScripts<MarcadorMapa>();
        // With two stars on each marker, a marker showing none on the small map has been left out
        // by the map and not by its data.
        foreach (var m in placed)
            m.Estrelas = 2;
        var car = _world.Host.FindWithTag(DriveScene.PlayerTag).Single();
        foreach (var at in new[] { new Vector3(-100f, 0.5f, -180f), new Vector3(150f, 0.5f, 150f) })
        {
            var body = car.GetComponent<Rigidbody>()!;
            // Two places far apart are tried, because which markers crowd each other and which are
            // nearest depends on the car.
            _world.Driver.Build(() => body.Teleport(at, Quaternion.Identity));
            _world.Driver.RunFrames(2);
            var size = _world.Host.Ui.CanvasSize;
            // Coins are left out of the spacing check; the other active markers must keep apart.
            var drawn = _world.Host.Find("Marcadores")!.GetComponentsInChildren<Image>()
                .Where(i => i.Owner.Name.StartsWith("Marcador", StringComparison.Ordinal) && i.Owner.ActiveSelf && !i.Owner.Name.EndsWith("Moeda", StringComparison.Ordinal))
                .Select(i => i.ComputeRect(size)).ToList();
            for (int a = 0; a < drawn.Count; a++)
                for (int k = a + 1; k < drawn.Count; k++)
                {
                    float dx = MathF.Abs(drawn[a].X - drawn[k].X), dy = MathF.Abs(drawn[a].Y - drawn[k].Y);
                    // Two markers clash only when both offsets are under 80% of a marker's side.
                    // With a side of 10, offsets of 3 and 9 pass, while 3 and 7 fail.
                    Assert.False(dx < mini.LadoMarcador * 0.8f && dy < mini.LadoMarcador * 0.8f, $"two markers drawn {dx:F1}, {dy:F1} apart");
                }
            int starred = 0;
            for (int i = 0; i < mini.Quantidade; i++)
            {
                if (mini.EstrelasMostradas(i) > 0)
                    starred++;
            }
            // The lower bound matters too: a map showing no stars at all would otherwise pass.
            Assert.InRange(starred, 1, mini.EstrelasPerto);
            // The activity nearest the car is drawn on the small map.
            var nearest = placed.Where(m => m.Tipo is not (TipoMarcador.Garagem or TipoMarcador.Moeda))
                .OrderBy(m => Vector3.DistanceSquared(m.Transform.Position, at)).First();
            // The index in placed is used as the map's own index, so this relies on FindScripts
            // and the map listing the markers in the same order.
            Assert.True(mini.Mostrado(placed.IndexOf(nearest)));
            // The full map shows every one, each with its stars.
            for (int i = 0; i < full.Quantidade; i++)
            {
                Assert.True(full.Mostrado(i));
                Assert.Equal(2, full.EstrelasMostradas(i));
            }
        }
    }

    [Fact]
    public void A_marker_is_data_any_object_carrying_one_in_a_new_town_shows()
    {
        // The town will grow: the map must follow what the scene holds, not a list of its own.
        var world = _world;
        world.Host.Scenes.Register(new SceneDefinition("CidadeNova", host =>
        {
            var canvas = UiKit.Canvas(host, "Tela");
            DriveHud.Build(canvas);
            // Even numbers become garages and odd ones windmills, four and three, and the map must
            // count all seven whatever their type.
            for (int i = 0; i < 7; i++)
            {
                var shop = new SceneObject(host, "Loja" + i);
                shop.Transform.Position = new Vector3(i * 10f, 0f, 0f);
                shop.AddComponent<MarcadorMapa>().Tipo = i % 2 == 0 ? TipoMarcador.Garagem : TipoMarcador.Moinho;
            }
        }));
        world.Host.Scenes.Load("CidadeNova");
        world.Driver.RunFrames(3);
        Assert.Equal(7, world.Host.FindScript<MarcadoresMinimapa>()!.Quantidade);
        // This scene holds no coin, so the total must be zero and the label must still read
        // properly.
        Assert.Equal(0, world.Host.FindScript<TotalDeMoedas>()!.Total);
        Assert.Equal("Moedas 0/0", world.Host.Find("TotalMoedas")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Driving_through_a_coin_counts_it_once_and_takes_it_off_the_map()
    {
        // Coins showed "+1" and nothing else: no total.
        var total = _world.Host.Find("TotalMoedas")!.GetComponent<Label>()!;
        // The label is fetched once and read to the end of the test, so the HUD has to update this
        // same object.
        Assert.Equal("Moedas 0/4", total.Text);

        var car = _world.Host.FindWithTag(DriveScene.PlayerTag).Single();
        var coin = DriveWorld.PointPositions[0];
        var body = car.GetComponent<Rigidbody>()!;
        // Six units short of the coin: a start that must not count yet, so the next teleport alone
        // explains the change.
        _world.Driver.Build(() => body.Teleport(coin + new Vector3(0f, 0.6f, -6f), Quaternion.Identity));
        _world.Driver.RunFrames(2);
        Assert.Equal("Moedas 0/4", total.Text);
        _world.Driver.Build(() => body.Teleport(coin + new Vector3(0f, 0.6f, 0f), Quaternion.Identity));
        _world.Driver.RunFrames(3);
        Assert.Equal("Moedas 1/4", total.Text);
        Assert.Equal(DriveWorld.PointPositions.Length - 1, MarkerImages("Moeda").Count);

        // Back and forth through the same place, and past the point's own removal: still one.
        for (int pass = 0; pass < 3; pass++)
        {
            _world.Driver.Build(() => body.Teleport(coin + new Vector3(0f, 0.6f, -6f), Quaternion.Identity));
            _world.Driver.RunFrames(2);
            _world.Driver.Build(() => body.Teleport(coin + new Vector3(0f, 0.6f, 0f), Quaternion.Identity));
            _world.Driver.RunFrames(2);
        }
        // The long run gives any delayed effect of taking the coin time to show before the total
        // is read again.
        _world.Driver.RunFrames(200);
        Assert.Equal("Moedas 1/4", total.Text);
    }
}
