using System.Numerics;
using Garagem.Audio;
using Garagem.Content;
using Garagem.Platform.Audio;
using Garagem.Platform.Rendering;
using Garagem.Platform.Services;
using Garagem.Platform.Ui;
using Garagem.Platform;

namespace Garagem.Scenes;

/// <summary>The driving scene's music: the player panel, its audio source, the muffle button, and the speakers of the trunk's sound boxes.</summary>
internal static class DriveMusic
{
    public const string SourceName = "Musica";
    public const string PanelName = "PainelMusica";

    /// <summary>Cone travel per unit of band volume in the scene, in metres (the script's own 1 mm would not show).</summary>
    public const float ConeExcursion = 0.03f;

    /// <summary>LED intensity factor: at 60 frames a second a loud band gives an intensity of 2.</summary>
    public const float LedVelocity = 60f;

    /// <summary>Builds the music source and its panel on the canvas.</summary>
    public static AudioPlayer Build(Host host, SceneObject canvas)
    {
        FilePickerWindow.Register(host);
        AudioIcon.Register(host);
        var source = new SceneObject(host, SourceName).AddComponent<AudioSource>();
        source.Bus = AudioBus.Music;
        // A track plays once: short and long files end alike, and the player then shows ▶ again.
        source.Loop = false;

        // Placed with the rest of the HUD by its layout; folds to its title bar.
        var (_, c) = UiKit.Foldable(canvas, PanelName, "Música", 0, 430f, 150f);
        var status = UiKit.Label(c, "Status", AudioPlayer.StatusNothing, Anchor.TopLeft, 16f, 44f, 400f, 30f, 20f, TextAlign.Left);
        var fileName = UiKit.Label(c, "NomeArquivo", "", Anchor.TopRight, -116f, 8f, 210f, 28f, 18f, TextAlign.Right,
            new Rgba(0.78f, 0.8f, 0.84f));
        var open = UiKit.Button(c, "AbrirMusica", "Abrir…", Anchor.BottomLeft, 16f, -14f, 104f, 50f, UiKit.Blue, null, 22f);
        var play = UiKit.Button(c, "Play", "▶", Anchor.BottomLeft, 128f, -14f, 66f, 50f, UiKit.Green, null, 26f);
        var pause = UiKit.Button(c, "Pause", "Pausa", Anchor.BottomLeft, 202f, -14f, 80f, 50f, UiKit.Dark, null, 20f);
        // Wide enough for either caption: "Abafar" while full, "Tirar abafado" while muffled.
        var muffle = UiKit.Button(c, "Abafar", Abafador.LegendaTirarAbafado, Anchor.BottomLeft, 290f, -14f, 124f, 50f, UiKit.Red, null, 19f);
        play.Interactable = false;
        pause.Interactable = false;

        var holder = new SceneObject(host, "PlayerDeMusica");
        var player = holder.AddComponent<AudioPlayer>();
        player.audioSource = source;
        player.statusText = status;
        player.playButton = play;
        player.pauseButton = pause;
        player.abrirMusica = open;
        player.nomeArquivo = fileName;
        open.OnClick.AddListener(player.OnLoadButtonClicked);

        var abafador = holder.AddComponent<Abafador>();
        abafador.Audio = source;
        abafador.Botao = muffle;
        return player;
    }

    /// <summary>The car's own sounds: the engine following the revs, and the indicator's tick.</summary>
    public static void AddCarSounds(CarRig rig)
    {
        var root = rig.Root;
        if (root.GetComponent<Garagem.Driving.ControleCarro>() is { } control)
            root.AddComponent<SomMotor>().Controle = control;
        if (root.GetComponent<Garagem.CarBody.Leds>() is { } leds)
            root.AddComponent<TiquePisca>().Luzes = leds;
    }

    /// <summary>
    /// Gives each sound box of a car a speaker script. The cone hangs from a mount whose up axis is the speaker's
    /// axis, so the script's up-and-down motion pushes the cone in and out; the LED gets a small light.
    /// </summary>
    public static void AddSpeakers(Host host, CarRig rig)
    {
        for (int b = 0; b < rig.SoundBoxes.Length; b++)
        {
            var box = rig.SoundBoxes[b];
            var cone = rig.SoundBoxCones[b];
            var mount = new SceneObject(host, "SuporteCone", box);
            mount.Transform.LocalPosition = cone.Transform.LocalPosition;
            var axisUp = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            mount.Transform.LocalRotation = cone.Transform.LocalRotation * axisUp;
            cone.Transform.SetParent(mount.Transform);
            cone.Transform.LocalPosition = Vector3.Zero;
            cone.Transform.LocalRotation = Quaternion.Conjugate(axisUp);

            var led = rig.SoundBoxLeds[b].AddComponent<Light>();
            led.Kind = LightKind.Point;
            led.Color = Rgba.Hex("#FF3D00");
            led.Range = 1.5f;
            led.Intensity = 0f;

            var speaker = box.AddComponent<AudioSourceGetSpectrumDataExample>();
            speaker.speaker = cone;
            speaker.Led = led;
            speaker.excursion = ConeExcursion;
            speaker.VelocityLed = LedVelocity;
        }
    }
}
