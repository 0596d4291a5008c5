using System.Globalization;
using Garagem.Platform;
using Garagem.Scenes;
using Garagem.Settings;
using Raylib_cs;

namespace Garagem.Desktop.Settings;

/// <summary>
/// Applies the player's window settings (fullscreen, vsync, frame-rate limit), keeps the window title on the scene,
/// and draws the FPS counter. Works only when something changed, so a steady frame costs a few comparisons.
/// </summary>
public sealed class WindowSettings
{
    private int _appliedVersion = -1;
    private bool _fullscreen;
    private bool? _vsync;
    private int _fpsLimit = -1;
    private string? _titleScene;
    private bool _titlePaused;
    private int _shownFps = -1;
    private string _fpsText = "";

    /// <summary>Brings the window in line with the settings when they changed.</summary>
    public void Apply(SettingsHub hub)
    {
        if (hub.Version == _appliedVersion)
            return;
        _appliedVersion = hub.Version;
        var s = hub.Settings;
        if (s.Fullscreen != _fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = s.Fullscreen;
        }
        if (_vsync != s.VSync)
        {
            // Drivers may ignore the change of swap interval at run time; the frame-rate limit still holds.
            if (s.VSync)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsync = s.VSync;
        }
        if (_fpsLimit != s.FpsLimit)
        {
            Raylib.SetTargetFPS(s.FpsLimit);
            _fpsLimit = s.FpsLimit;
        }
    }

    /// <summary>F11: the fullscreen setting flips and is remembered.</summary>
    public static void ToggleFullscreen(SettingsHub hub)
    {
        hub.Settings.Fullscreen = !hub.Settings.Fullscreen;
        hub.Changed();
    }

    /// <summary>"Garagem — Dirigindo (pausado)": the title names the scene.</summary>
    public void UpdateTitle(Host host, string baseTitle)
    {
        string scene = host.Scenes.ActiveScene;
        bool paused = host.Clock.Paused;
        if (scene == _titleScene && paused == _titlePaused)
            return;
        _titleScene = scene;
        _titlePaused = paused;
        Raylib.SetWindowTitle(Title(baseTitle, scene, paused));
    }

    public static string Title(string baseTitle, string scene, bool paused)
    {
        string label = SceneLabel(scene);
        return label.Length == 0 ? baseTitle : baseTitle + " — " + label + (paused ? " (pausado)" : "");
    }

    public static string SceneLabel(string scene) => scene switch
    {
        GameScenes.Boot or GameScenes.LoadingDrive or GameScenes.LoadingSecondDrive => "Carregando",
        GameScenes.Menu => "Menu",
        GameScenes.Showroom => "Garagem",
        GameScenes.SecondShowroom => "Catálogo 2",
        GameScenes.Drive or GameScenes.SecondDrive => "Dirigindo",
        _ => scene,
    };

    /// <summary>The text of the counter for this frame rate; rebuilt only when the rate changes.</summary>
    public string FpsText(int fps)
    {
        if (fps != _shownFps)
        {
            _shownFps = fps;
            _fpsText = fps.ToString(CultureInfo.InvariantCulture) + " FPS";
        }
        return _fpsText;
    }
}
