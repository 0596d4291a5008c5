using System.Diagnostics;
using System.Globalization;
using Garagem.Desktop.Ads;
using Garagem.Desktop.Audio;
using Garagem.Desktop.Cli;
using Garagem.Desktop.Input;
using Garagem.Desktop.Rendering;
using Garagem.Desktop.Services;
using Garagem.Desktop.Settings;
using Garagem.Desktop.Ui;
using Garagem.Platform.Ads;
using Garagem.Platform.Preferences;
using Garagem.Platform.Services;
using Garagem.Platform.Services.Picker;
using Garagem.Platform;
using Garagem.Settings;
using Raylib_cs;

namespace Garagem.Desktop.App;

/// <summary>The desktop run: window, host, frame loop (input, step, draw), and an orderly shutdown.</summary>
public sealed class DesktopApp : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Garagem";

    /// <summary>Longest real frame fed to the host, so a stall does not jump the game ahead.</summary>
    public const float MaxFrameSeconds = 0.25f;

    /// <summary>Exit code when the data folder cannot be made or written.</summary>
    public const int FolderUnusableExitCode = 3;

    /// <summary>Exit code when another game holds the data folder.</summary>
    public const int FolderInUseExitCode = 4;

    /// <summary>How long a second game shows why it is not starting.</summary>
    public const double InUseNoticeSeconds = 4.0;

    private readonly DesktopOptions _options;
    private readonly Stopwatch _sinceMain;
    private readonly Host _host;
    private readonly UiFont _font;
    private readonly TextureCache _textures;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly InputPump _input = new();
    private readonly HouseAdNetwork _ads;
    private readonly HouseConsentLibrary _consent;
    private readonly AdOverlay _overlay;
    private readonly InGameFilePicker _picker = new();
    private bool _adShownForSmokeRun;
    private Task _photoWrite = Task.CompletedTask;
    private readonly WindowSettings _window = new();
    private readonly SettingsHub _settings;
    private readonly Garagem.Platform.Rendering.ScreenCapture _capture;
    private AudioOutput? _audio;
    private DeviceOpener<AudioOutput>? _audioOpening;
    private bool _audioLateSaid;
    private bool _disposed;

    // Ctrl+C or a polite kill ends the loop like closing the window, so the exit path saves progress. Set from the
    // start of Run: a signal that comes while the window opens ends the game after its first frame.
    private static volatile bool s_stopSignalled;

    private readonly CrashCapture? _crash;

    private DesktopApp(DesktopOptions options, Stopwatch sinceMain, CrashCapture? crash)
    {
        _crash = crash;
        _options = options;
        _sinceMain = sinceMain;
        // The host (store, log, scene registration) is made on a worker while the window and GL context open:
        // the two take about as long, and the first frame waits for both. The first scene is built here, on the
        // main thread, so every script hook runs on the thread that owns the scene.
        // The settings, the ad network and the consent answer are read there too: nothing before the window waits.
        string settingsPath = SettingsFile.DefaultPath(Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        var settingsLog = new List<string>();
        var hostTask = Task.Run(() =>
        {
            var settings = SettingsFile.Load(settingsPath, settingsLog.Add, TimeProvider.System);
            // The remembered culture, unless the command line names another.
            string culture = options.Culture != CommandLine.DefaultCulture ? options.Culture : settings.Culture;
            var reachability = new InterfaceReachability();
            var adOptions = HouseAdOptions.ForPlayTest(options.Ads);
            // A smoke run that asks for an ad shows it at once, not after the frequency cap's first minutes.
            if (options.ShowAd is not null)
                adOptions = adOptions.WithoutInterstitialCap();
            var ads = new HouseAdNetwork(adOptions, TimeProvider.System, reachability);
            var consent = new HouseConsentLibrary(options.DataDirectory, new HouseConsentOptions { FormAtEveryStart = options.ConsentEveryStart });
            var host = Garagem.GameSetup.CreateIdleHost(new HostOptions
            {
                DataDirectory = options.DataDirectory,
                Culture = CultureInfo.GetCultureInfo(culture),
                LogToConsole = true,
                Services = new HostServices { Reachability = reachability, AdNetwork = ads, Consent = consent, FilePicker = _picker, Clipboard = new WindowClipboard() },
            });
            return new Prepared(host, settings, ads, consent);
        });
        PlayerSettings settings;
        // The glyphs are rasterised on a worker as well; only the atlas upload needs the GL context.
        var fontTask = Task.Run(UiFont.Prepare);
        var fontLog = new List<string>();
        try
        {
            OpenWindow(options.Msaa);
            _font = fontTask.GetAwaiter().GetResult().Upload(fontLog.Add);
        }
        catch
        {
            if (Raylib.IsWindowReady())
                Raylib.CloseWindow();
            DisposeOnceBuilt(hostTask);
            throw;
        }
        try
        {
            var prepared = hostTask.GetAwaiter().GetResult();
            _host = prepared.Host;
            settings = prepared.Settings;
            _ads = prepared.Ads;
            _consent = prepared.Consent;
        }
        catch
        {
            _font.Dispose();
            Raylib.CloseWindow();
            throw;
        }
        _crash?.Attach(_host);
        _settings = SettingsHub.Attach(_host, settingsPath, settings);
        if (options.QualityLevel is int level)
            _host.Quality.SetLevel(level);
        Garagem.Audio.SomMotor.RotacaoFixa = options.HoldRpm;
        if (options.HoldRpm is int held)
            _host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"engine held at {held} rpm"));
        Garagem.GameSetup.Start(_host, options.StartScene);
        foreach (var line in fontLog)
            _host.Log.Info(line);
        foreach (var line in settingsLog)
            _host.Log.Info(line);
        _textures = new TextureCache();
        _scene = new SceneRenderer(_textures, _host.Log.Error);
        _ui = new UiRenderer(_font, _textures);
        _overlay = new AdOverlay(_ads, _consent, _font, _textures);
        _capture = _host.GetSystem<Garagem.Platform.Rendering.ScreenCapture>();
        if (options.Activity is string activity)
            Garagem.GameCommands.StartActivity(_host, activity, options.AutoDrive, quitWhenDone: options.Frames is null);
        else if (options.AutoDrive)
            Garagem.GameCommands.EngageAutoDrive(_host, options.AutoDriveDrift);
        if (options.Place is { } place)
            Garagem.GameCommands.PlaceCarAt(_host, place);
    }

    /// <summary>What the worker makes while the window opens.</summary>
    private sealed record Prepared(Host Host, PlayerSettings Settings, HouseAdNetwork Ads, HouseConsentLibrary Consent);

    // The window failed: still close the host properly (it owns the progress file), but report the window's error.
    private static void DisposeOnceBuilt(Task<Prepared> hostTask)
    {
        try
        {
            var prepared = hostTask.GetAwaiter().GetResult();
            prepared.Host.Dispose();
            prepared.Ads.Dispose();
            prepared.Consent.Dispose();
        }
        catch (Exception)
        {
        }
    }

    /// <summary>Runs the game until the window closes, the game quits, or the asked frames are done; returns the exit code.</summary>
    public static int Run(DesktopOptions options, Stopwatch sinceMain, CrashCapture? crash = null)
    {
        using var onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, OnStopSignal);
        using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, OnStopSignal);
        // Before anything can write to the folder: a second game on it would overwrite the first one's progress.
        var state = DataFolderLock.TryAcquire(options.DataDirectory, out var folderLock, out string problem);
        if (state == DataFolderState.Unusable)
        {
            Console.Error.WriteLine("Garagem: " + problem);
            return FolderUnusableExitCode;
        }
        string? noDisplay = MissingDisplay(Environment.GetEnvironmentVariable);
        if (state == DataFolderState.InUse)
        {
            string folder = Path.GetFullPath(options.DataDirectory);
            Console.Error.WriteLine($"Garagem: {DataFolderLock.InUseMessage} ({folder})");
            if (noDisplay is null)
                ShowInUseNotice(folder, options.ScreenshotPath);
            return FolderInUseExitCode;
        }
        using (folderLock)
        {
            if (noDisplay is not null)
            {
                Console.Error.WriteLine("Garagem: " + noDisplay);
                return 1;
            }
            using var app = new DesktopApp(options, sinceMain, crash);
            return options.BenchRender ? app.BenchRender() : app.Loop();
        }
    }

    /// <summary>A window that says another game holds the folder, for a few seconds. Writes nothing into the folder.</summary>
    private static void ShowInUseNotice(string folder, string? screenshotPath)
    {
        try
        {
            OpenWindow(msaa: false);
        }
        catch (InvalidOperationException)
        {
            return; // the console line has said it
        }
        using (var font = UiFont.Load(static _ => { }))
        {
            string detail = "Pasta: " + folder;
            var clock = Stopwatch.StartNew();
            for (int frame = 0; !Raylib.WindowShouldClose() && !s_stopSignalled && clock.Elapsed.TotalSeconds < InUseNoticeSeconds; frame++)
            {
                float w = Raylib.GetScreenWidth();
                float h = Raylib.GetScreenHeight();
                float size = MathF.Min(40f, 40f * (w - 80f) / MathF.Max(1f, font.Measure(DataFolderLock.InUseMessage, 40f)));
                float small = MathF.Min(22f, 22f * (w - 80f) / MathF.Max(1f, font.Measure(detail, 22f)));
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(18, 22, 28, 255));
                font.DrawLine(DataFolderLock.InUseMessage, new System.Numerics.Vector2((w - font.Measure(DataFolderLock.InUseMessage, size)) / 2f, h / 2f - size), size, new Color(255, 196, 64, 255));
                font.DrawLine(detail, new System.Numerics.Vector2((w - font.Measure(detail, small)) / 2f, h / 2f + 16f), small, new Color(205, 210, 220, 255));
                if (frame == 2 && screenshotPath is not null)
                    SaveNoticeScreenshot(screenshotPath);
                Raylib.EndDrawing();
            }
        }
        Raylib.CloseWindow();
    }

    private static void SaveNoticeScreenshot(string path)
    {
        try
        {
            Screenshot.Save(path);
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine("screenshot: " + ex.Message);
        }
    }

    /// <summary>Why no window can open here, or null. Raylib's window library crashes instead of failing when X is absent.</summary>
    public static string? MissingDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        return string.IsNullOrEmpty(environment("DISPLAY"))
            ? "no display: DISPLAY is not set (start it from a desktop session, or under xvfb-run for a headless run)"
            : null;
    }

    private static void OpenWindow(bool msaa)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (msaa)
            flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open the game window (is there a display?)");
        Raylib.SetWindowMinSize(320, 180);
        SetWindowIcon();
        // Escape belongs to the game, not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        // No cap yet: the settings' frame-rate limit comes after the first frame.
    }

    // The game's own icon in the title bar and the task switcher (the launcher entry has the same one as a file).
    private static unsafe void SetWindowIcon()
    {
        const int size = 64;
        byte[] pixels = Garagem.Desktop.Branding.GameIcon.Pixels(size);
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    private int Loop()
    {
        var clock = Stopwatch.StartNew();
        double last = 0.0;
        int frame = 0;
        while (true)
        {
            if (frame > 0 && (Raylib.WindowShouldClose() || _host.QuitRequested || s_stopSignalled))
                break;
            // From the second frame on: raylib's frame-rate cap would hold the first frame back until 1/60 s after
            // the window opened, and a fullscreen switch would come before anything is shown.
            if (frame > 0)
                _window.Apply(_settings);

            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();
            float scale = _host.Ui.FitToWindow(width, height);
            // Ads and the consent form take input before the scene does, a scripted run's included.
            bool overlayUp = _overlay.IsUp;
            if (overlayUp)
                FeedScriptedInputToOverlay(frame + 1);
            _input.ReadPad();
            bool captured = _overlay.Update(scale, _host.Ui.CanvasSize, _input.PadPressed);
            if (!captured)
                PickerInput.Update(_host, _picker);
            // Scripted taps and clicks go through the same pump, router and bindings as the real keyboard and mouse.
            if (!overlayUp)
                FeedScriptedInput(frame + 1);
            _input.Pump(_host, scale, captured);

            // Between frames, so the mixer changes hands outside a step.
            PollAudio();
            double now = clock.Elapsed.TotalSeconds;
            float dt = _options.FixedFrameSeconds ?? (float)Math.Min(now - last, MaxFrameSeconds);
            last = now;
            _host.Step(dt);
            if (_options.ShowAd is not null && !_adShownForSmokeRun)
                _adShownForSmokeRun = Garagem.GameCommands.ShowAdWhenLoaded(_host, _options.ShowAd);

            bool lastFrame = _options.Frames is int n && frame + 1 >= n;
            Raylib.BeginDrawing();
            // Photo mode's "Salvar foto": the scene alone, off-screen, before the window's frame is drawn.
            if (_capture.TakeScene(out int photoWidth, out int photoHeight) is string scenePhoto)
                SaveScenePhoto(scenePhoto, photoWidth > 0 ? photoWidth : width, photoHeight > 0 ? photoHeight : height);
            _scene.Draw(_host, width, height);
            _overlay.DrawBanner(scale, _host.Ui.CanvasSize);
            _ui.Draw(_host, scale, now);
            if (_settings.Settings.ShowFps)
                DrawFps(scale);
            _window.UpdateTitle(_host, Title);
            _overlay.Draw(scale, _host.Ui.CanvasSize);
            if (_capture.Take() is string photo)
                SavePhoto(photo);
            if (lastFrame && _options.ScreenshotPath is string path)
                SaveScreenshot(path);
            Raylib.EndDrawing();
            _scene.EndFrame();
            _textures.EndFrame();

            frame++;
            if (frame == 1)
                AfterFirstFrame();
            if (frame == 2 && _options.OpenMenu is string menu)
                Garagem.GameCommands.OpenMenu(_host, menu);
            if (frame == 1 && _options.Hour is float hour)
                Garagem.GameCommands.SetHour(_host, hour);
            if (lastFrame)
                break;
        }
        if (_options.Activity is not null)
            Console.Out.WriteLine(Garagem.GameCommands.ActivityReport(_host));
        else if (_options.AutoDrive)
            Console.Out.WriteLine(Garagem.GameCommands.AutoDriveReport(_host));
        return 0;
    }

    private void FeedScriptedInputToOverlay(int frameNumber)
    {
        var inputs = _options.Inputs;
        for (int i = 0; i < inputs.Count; i++)
        {
            var input = inputs[i];
            if (input.Frame == frameNumber && !_overlay.Script(input.Kind == ScriptedInputKind.Click, input.Name))
                _host.Log.Error("--tap/--click: o anúncio ou o formulário na tela não conhece: " + input.Name);
        }
    }

    // The start scene is already built; the benchmark steps and draws it itself.
    private int BenchRender()
    {
        AfterFirstFrame();
        return RenderBench.Run(_host, _scene, Console.Out.WriteLine, Garagem.GameCommands.TimeOfDayLooks, Garagem.GameCommands.ShowLook);
    }

    private void FeedScriptedInput(int frameNumber)
    {
        var inputs = _options.Inputs;
        for (int i = 0; i < inputs.Count; i++)
        {
            var input = inputs[i];
            if (input.Frame != frameNumber)
                continue;
            if (input.Kind == ScriptedInputKind.Tap)
            {
                if (!_input.ScriptTap(input.Name))
                    _host.Log.Error("--tap: tecla desconhecida: " + input.Name);
                continue;
            }
            if (_host.Find(input.Name)?.GetComponent<Garagem.Platform.Ui.Button>() is not { } button)
            {
                _host.Log.Error("--click: botão não encontrado: " + input.Name);
                continue;
            }
            _input.ScriptClick(button.ComputeRect(_host.Ui.CanvasSize).Center);
        }
    }

    // Top-left corner, in the margin every screen keeps above its first row of controls, on its own dark plate so
    // it reads over a white floor or sky alike.
    private void DrawFps(float scale)
    {
        string text = _window.FpsText(Raylib.GetFPS());
        float size = 16f * scale;
        float w = _font.Measure(text, size);
        Raylib.DrawRectangleRounded(new Rectangle(4f * scale, 2f * scale, w + 12f * scale, size + 2f * scale), 0.4f, 4,
            new Color(0, 0, 0, 170));
        _font.DrawLine(text, new System.Numerics.Vector2(10f * scale, 3f * scale), size, new Color(255, 235, 120, 255));
    }

    // The scene drawn off-screen at the asked size; the PNG is written on a worker and the game hears back.
    private void SavePhotoImage(string path, Image image)
    {
        var capture = _capture;
        _photoWrite = Task.Run(() =>
        {
            string? error = null;
            try
            {
                string? folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                if (!Raylib.ExportImage(image, path))
                    error = "could not write " + path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = ex.Message;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            capture.Report(path, error);
        });
    }

    private void SaveScenePhoto(string path, int width, int height)
    {
        if (!_photoWrite.IsCompleted)
        {
            _capture.Report(path, "another photo is still being written");
            return;
        }
        Image image;
        try
        {
            image = _scene.Capture(_host, width, height);
        }
        catch (InvalidOperationException ex)
        {
            _capture.Report(path, ex.Message);
            return;
        }
        SavePhotoImage(path, image);
    }

    // F12 and the like: the game asked for this frame; the PNG is written on a worker and the game hears back.
    private void SavePhoto(string path)
    {
        if (!_photoWrite.IsCompleted)
        {
            _capture.Report(path, "another photo is still being written");
            return;
        }
        var capture = _capture;
        _photoWrite = Screenshot.SaveInBackground(path, error => capture.Report(path, error));
    }

    private void AfterFirstFrame()
    {
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        _host.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"primeiro quadro após {sinceStart:F0} ms ({_sinceMain.ElapsedMilliseconds} ms desde o Main); fonte: {_font.Source}"));
        // The sound device opens on a thread of its own: a frozen sound server must not hold the frames. Until it is
        // open the mixer stays on the frame step: silent, but the spectrum and the player still work.
        if (_options.NoAudio)
            ConnectAudio(AudioOutput.Disabled());
        else
            _audioOpening = AudioOutput.OpenInBackground(Garagem.Platform.Audio.AudioMixer.SampleRate);
        if (_options.PlayPath is string playPath)
            Garagem.Audio.PlayOnStart.Start(_host, playPath);
        _scene.Prepare(_host.Quality);
    }

    // Each frame until the device is open: connects it as soon as the open returns, says once when it is late.
    private void PollAudio()
    {
        if (_audioOpening is not { } opening)
            return;
        if (opening.Take() is { } output)
        {
            _audioOpening = null;
            ConnectAudio(output);
        }
        else if (opening.Finished)
        {
            _audioOpening = null;
            _host.Log.Error("áudio: o dispositivo de som não abriu (" + opening.Error?.Message + "); o jogo segue sem som");
        }
        else if (opening.PastDeadline && !_audioLateSaid)
        {
            _audioLateSaid = true;
            _host.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"áudio: o servidor de som não respondeu em {opening.Deadline.TotalSeconds:F0} s; o jogo segue sem som até ele responder"));
        }
    }

    private void ConnectAudio(AudioOutput output)
    {
        _audio = output;
        _host.GetSystem<Garagem.Platform.Audio.AudioSystem>().Connect(output);
        _host.Log.Info(output.State);
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var (w, h, colours) = Screenshot.Save(path);
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"screenshot: {path} {w}x{h} colours={colours}"));
            Console.Out.Flush();
        }
        catch (IOException ex)
        {
            _host.Log.Error("captura de tela: " + ErrorText.Reason(ex));
        }
    }

    private static void OnStopSignal(System.Runtime.InteropServices.PosixSignalContext context)
    {
        context.Cancel = true;
        s_stopSignalled = true;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // How long each part of the exit takes, on one line: a slow exit then says where its time went.
        var exit = Stopwatch.StartNew();
        double host = 0, libraries = 0, audio = 0;
        try
        {
            // A photo still being written finishes first: a cut-off PNG would be worse than a slower exit.
            _photoWrite.Wait(TimeSpan.FromSeconds(5));
            // Saves progress; do it before anything native can fail.
            _crash?.Attach(null);
            _host.Dispose();
            host = exit.Elapsed.TotalMilliseconds;
        }
        finally
        {
            _ads.Dispose();
            _consent.Dispose();
            libraries = exit.Elapsed.TotalMilliseconds;
            // The sound server can hang a close for minutes: progress is already saved, so wait only so long.
            // A device that opened since the last frame is closed the same way; an open still stuck is left behind.
            if (_audioOpening is { } opening)
            {
                _audio ??= opening.Take();
                if (!opening.Finished)
                    Console.Error.WriteLine("Garagem: o servidor de som não respondeu; saindo sem esperar por ele");
            }
            if (_audio is not null && !_audio.CloseWithin(AudioOutput.CloseTimeLimit))
                Console.Error.WriteLine("Garagem: o servidor de som não fechou a tempo; saindo sem esperar por ele");
            audio = exit.Elapsed.TotalMilliseconds;
            _scene.Dispose();
            _textures.Dispose();
            _font.Dispose();
            Raylib.CloseWindow();
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"exit: host {host:F0} ms, ads and consent {libraries - host:F0} ms, audio {audio - libraries:F0} ms, window {exit.Elapsed.TotalMilliseconds - audio:F0} ms"));
        }
    }
}
