using System.Numerics;
using Garagem.Content;
using Garagem.Driving;
using Garagem.Platform.Physics;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Audio;
using Garagem.Platform.Audio;
using Garagem.Platform;
using Garagem.World;

namespace Garagem.Scenes;

/// <summary>
/// What the driving scene holds besides the town: the dirt track and the fence round the town (with the
/// rescue of a car that gets past it), trigger points, a countdown, a house door and turning props.
/// </summary>
internal static class DriveWorld
{
    /// <summary>Where the trigger points stand on the roads.</summary>
    public static readonly Vector3[] PointPositions =
    {
        new(0f, 0f, 60f), new(0f, 0f, RoadLayout.RingHalf), new(RoadLayout.RingHalf, 0f, 0f), new(-RoadLayout.RingHalf, 0f, 0f),
    };

    /// <summary>The house whose door the "Entrar na garagem" button opens.</summary>
    public static readonly Vector3 GaragePosition = new(-22f, 0f, 48f);

    /// <summary>Where the windmill stands, in the block by the plaza junction.</summary>
    public static readonly Vector3 WindmillPosition = new(38f, 0f, -14f);

    /// <summary>How near the car must be to the garage house for its button to show, in metres.</summary>
    public const float GarageReach = 12f;

    private static readonly object s_lock = new();
    private static MeshPiece[]? s_track;
    private static MeshPiece[]? s_fence;
    private static MeshPiece[]? s_coin;
    private static MeshPiece[]? s_mill;
    private static MeshPiece[]? s_blades;

    public static void Build(Host host, SceneObject canvas, Action enterGarage)
    {
        Prepare();
        // Dirt lies on the grass: drawn between the asphalt and the grass layers, after what stands on it.
        foreach (var r in WorldProps.Spawn(host, "Pista de terra", s_track!).GetComponentsInChildren<MeshRenderer>())
            r.GroundLayer = 1;
        Fence(host);
        for (int i = 0; i < PointPositions.Length; i++)
            TriggerPoint(host, canvas, i);
        Windmill(host, WindmillPosition);
        Countdown(host, canvas);
        Garage(host, canvas, enterGarage);
    }

    private static void Prepare()
    {
        lock (s_lock)
        {
            if (s_track is not null)
                return;
            s_track = new[] { new MeshPiece("terra", TrackMesh(), WorldProps.Shared("terra")) };
            s_fence = FenceMeshes();
            var coin = new MeshBuilder();
            coin.Cylinder(new Vector3(0f, 0f, -0.08f), Vector3.UnitZ, 0.7f, 0.7f, 0.16f, 20);
            s_coin = new[] { new MeshPiece("moeda", coin.ToMesh("Moeda"), WorldProps.Shared("neon")) };
            var tower = new MeshBuilder();
            tower.Cylinder(Vector3.Zero, Vector3.UnitY, 0.9f, 0.5f, 9f, 12);
            tower.Box(new Vector3(0f, 9f, 0.2f), new Vector3(0.9f, 0.9f, 1.2f));
            s_mill = new[] { new MeshPiece("parede", tower.ToMesh("Moinho"), WorldProps.Shared("parede")) };
            var blades = new MeshBuilder();
            for (int k = 0; k < 4; k++)
            {
                float a = k * MathF.PI / 2f;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                blades.Beam(dir * 0.4f, dir * 4.2f, Vector3.UnitZ, 0.7f, 0.08f);
            }
            s_blades = new[] { new MeshPiece("toldo", blades.ToMesh("Pas"), WorldProps.Shared("toldo")) };
        }
    }

    /// <summary>The dirt track's four sides, inside the fence.</summary>
    private static Mesh TrackMesh()
    {
        var dirt = new MeshBuilder();
        const float y = 0.02f;
        foreach (var r in RoadLayout.Track)
        {
            bool alongX = r.Z - r.X > r.W - r.Y;
            float from = alongX ? r.X : r.Y, to = alongX ? r.Z : r.W;
            // Runs of at most 20 m, so lighting and fog worked out per vertex look even.
            for (float a = from; a < to - 0.01f;)
            {
                float b = MathF.Min(a + 20f, to);
                if (alongX)
                    dirt.Quad(new Vector3(a, y, r.Y), new Vector3(a, y, r.W), new Vector3(b, y, r.W), new Vector3(b, y, r.Y), Vector3.UnitY);
                else
                    dirt.Quad(new Vector3(r.X, y, a), new Vector3(r.X, y, b), new Vector3(r.Z, y, b), new Vector3(r.Z, y, a), Vector3.UnitY);
                a = b;
            }
        }
        return dirt.ToMesh("Pista de terra");
    }

    /// <summary>Length of one drawn piece of the fence, in metres (a whole number of rail lengths).</summary>
    public const float FenceChunk = 96f;

    /// <summary>
    /// A white post-and-rail fence along the town's edge: posts every 4 m, two rails in 12 m lengths, in pieces of
    /// <see cref="FenceChunk"/> so only the few in view are drawn (as one mesh round the whole town it was
    /// transformed every frame, twice with the shadow pass, though seldom in sight).
    /// </summary>
    private static MeshPiece[] FenceMeshes()
    {
        const float h = RoadLayout.BoundaryHalf;
        var pieces = new List<MeshPiece>();
        for (int side = 0; side < 4; side++)
        {
            // Each side runs from one corner to the next, anticlockwise seen from above.
            var start = side switch { 0 => new Vector2(-h, -h), 1 => new Vector2(h, -h), 2 => new Vector2(h, h), _ => new Vector2(-h, h) };
            var dir = side switch { 0 => Vector2.UnitX, 1 => Vector2.UnitY, 2 => -Vector2.UnitX, _ => -Vector2.UnitY };
            for (float c = 0f; c < 2f * h - 0.01f; c += FenceChunk)
            {
                var fence = new MeshBuilder();
                float end = MathF.Min(c + FenceChunk, 2f * h);
                for (float t = c; t < end - 0.01f; t += 4f)
                {
                    var p = start + dir * t;
                    fence.Box(new Vector3(p.X, 0.65f, p.Y), new Vector3(0.14f, 1.3f, 0.14f));
                }
                for (float t = c; t < end - 0.01f; t += 12f)
                {
                    var a = start + dir * t;
                    var b = start + dir * MathF.Min(t + 12f, end);
                    fence.Beam(new Vector3(a.X, 0.55f, a.Y), new Vector3(b.X, 0.55f, b.Y), Vector3.UnitY, 0.16f, 0.06f);
                    fence.Beam(new Vector3(a.X, 1.1f, a.Y), new Vector3(b.X, 1.1f, b.Y), Vector3.UnitY, 0.16f, 0.06f);
                }
                pieces.Add(new MeshPiece("parede", fence.ToMesh("Cerca"), WorldProps.Shared("parede")));
            }
        }
        return pieces.ToArray();
    }

    /// <summary>The fence and its four walls (taller than the rails, so a car that jumps at it is stopped too), and the rescue.</summary>
    private static void Fence(Host host)
    {
        var fence = WorldProps.Spawn(host, "Cerca", s_fence!);
        const float h = RoadLayout.BoundaryHalf;
        for (int side = 0; side < 4; side++)
        {
            // Each wall on its own object at its place: the physics library's swept test misreads a shape far off its body.
            bool alongX = side % 2 == 0;
            float at = side < 2 ? h : -h;
            var wall = new SceneObject(host, "Muro" + side, fence);
            wall.Transform.LocalPosition = alongX ? new Vector3(0f, 1.5f, at) : new Vector3(at, 1.5f, 0f);
            wall.AddComponent<BoxCollider>().Size = alongX ? new Vector3(2f * h + 1f, 3f, 0.6f) : new Vector3(0.6f, 3f, 2f * h + 1f);
        }
        new SceneObject(host, "ResgateCarro").AddComponent<CarRescue>().TagAlvo = DriveScene.PlayerTag;
    }

    /// <summary>A coin over the road: driving through it shows "+1" and plays its sound once, then it is gone.</summary>
    private static void TriggerPoint(Host host, SceneObject canvas, int index)
    {
        var point = new SceneObject(host, "PontoContador" + index);
        point.Transform.Position = PointPositions[index];
        var box = point.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(8f, 3f, 3f);
        box.Center = new Vector3(0f, 1.5f, 0f);
        point.AddComponent<AudioSource>().Bus = AudioBus.Effects;
        var coin = WorldProps.Spawn(host, "Moeda", s_coin!, point);
        coin.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        coin.AddComponent<RotacaoCarro>().velocidade = 18f;

        var picture = UiKit.Image(canvas, "ImagemContador" + index, Anchor.Top, 0f, 150f, 160f, 90f, new Rgba(1f, 0.84f, 0f, 0.92f));
        UiKit.Label(picture.Owner, "Texto", "+1", Anchor.Stretch, 0f, 0f, 0f, 0f, 56f, color: Rgba.Hex("#3A2A00"));
        var script = point.AddComponent<CONTADOR>();
        script._Imagem = picture;
        script.AudioImagem = GameSounds.Coin;
        var marker = point.AddComponent<MarcadorMapa>();
        marker.Tipo = TipoMarcador.Moeda;
        point.AddComponent<Moeda>().Marcador = marker;
    }

    private static void Windmill(Host host, Vector3 at)
    {
        var mill = WorldProps.Spawn(host, "Moinho", s_mill!);
        mill.Transform.Position = at;
        mill.AddComponent<MarcadorMapa>().Tipo = TipoMarcador.Moinho;
        var post = mill.AddComponent<BoxCollider>();
        post.Size = new Vector3(1.6f, 9f, 1.6f);
        post.Center = new Vector3(0f, 4.5f, 0f);
        var blades = WorldProps.Spawn(host, "Pas", s_blades!, mill);
        blades.Transform.LocalPosition = new Vector3(0f, 9f, 0.9f);
        blades.AddComponent<Rotacao>().velocidade = 6f;
        // The blades are solid and turn with their object (the physics follows a moved static collider).
        for (int k = 0; k < 2; k++)
        {
            var blade = blades.AddComponent<BoxCollider>();
            blade.Size = k == 0 ? new Vector3(8.4f, 0.7f, 0.2f) : new Vector3(0.7f, 8.4f, 0.2f);
        }
    }

    /// <summary>The reset button's caption; "{desvirar}" shows the key bound to the reset.</summary>
    public const string ResetButtonHint = "Desvirar carro ({desvirar})";

    /// <summary>A countdown that, when it runs out, offers the button that stands the car back on its wheels.</summary>
    private static void Countdown(Host host, SceneObject canvas)
    {
        var button = UiKit.Button(canvas, "Desvirar", "", Anchor.BottomRight, -24f, -390f, 290f, 50f, UiKit.Dark, static () =>
        {
            var found = SceneObject.FindWithTag(DriveScene.PlayerTag);
            if (found.Length > 0)
                found[0].GetComponent<ControleCarro>()?.PutBackOnWheels();
        }, 20f);
        // The caption names the key bound to the reset, whatever it is.
        var caption = button.Owner.AddComponent<DicaDeTeclas>();
        caption.Botao = button;
        caption.Modelo = ResetButtonHint;
        button.Owner.SetActive(false);
        // The count sits inside the button's plate, at its right end, and shows with it.
        var label = UiKit.Label(button.Owner, "TextoContagem", "", Anchor.Right, -8f, 0f, 44f, 40f, 16f, TextAlign.Right, new Rgba(1f, 1f, 1f, 0.6f));
        var count = new SceneObject(host, "Contagem").AddComponent<Contagem>();
        count.NumeroContador = 1500f;
        count.Botao = button.Owner;
        count.TextoContador = label;
    }

    /// <summary>A house by the road whose button appears when the car is near: "Entrar na garagem".</summary>
    private static void Garage(Host host, SceneObject canvas, Action enterGarage)
    {
        var house = WorldProps.GarageHouse(host);
        house.Name = "CasaGaragem";
        house.Transform.Position = GaragePosition;
        house.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        house.AddComponent<MarcadorMapa>().Tipo = TipoMarcador.Garagem;
        var follower = new SceneObject(host, "PosicaoJogador").AddComponent<SeguirJogador>();
        // Top centre, under the banner's space: at the bottom it stood half behind the Luzes panel.
        var button = UiKit.Button(canvas, "EntrarGaragem", "Entrar na garagem", Anchor.Top, 0f, 70f, 300f, 56f, UiKit.Accent, enterGarage, 24f);
        button.Owner.SetActive(false);
        var near = house.AddComponent<Distancia>();
        near.Distacia = GarageReach;
        near.PontoB = follower.Owner;
        near.Botao = button.Owner;
    }
}
