using Garagem.Platform.Ui;

namespace Garagem.Platform.Headless;

/// <summary>
/// Runs a host without a window, the way a test script reads: build objects, step frames, press keys, click
/// controls, type. When the host's background work goes through a <see cref="SteppedScheduler"/>, the driver
/// ticks it before every frame, so background work completes after a known number of frames.
/// </summary>
public sealed class HeadlessDriver
{
    public const float DefaultFrameSeconds = 1f / 60f;

    public HeadlessDriver(Host host)
    {
        Host = host;
        Scheduler = host.Background as SteppedScheduler;
    }

    public Host Host { get; }

    /// <summary>The host's stepped scheduler, or null when background work runs on real threads.</summary>
    public SteppedScheduler? Scheduler { get; }

    /// <summary>Steps one frame of the given length.</summary>
    public void Step(float frameSeconds = DefaultFrameSeconds)
    {
        Scheduler?.Tick();
        Host.Step(frameSeconds);
    }

    /// <summary>Runs the action as one build: hooks of the scripts it adds run after it returns.</summary>
    public void Build(Action build)
    {
        using (Host.BeginBuild())
            build();
    }

    /// <summary>Steps the given number of frames of a fixed length.</summary>
    public void RunFrames(int frames, float frameSeconds = DefaultFrameSeconds)
    {
        for (int i = 0; i < frames; i++)
            Step(frameSeconds);
    }

    /// <summary>Steps frames until the condition holds; false if it still does not after maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float frameSeconds = DefaultFrameSeconds)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step(frameSeconds);
        }
        return condition();
    }

    /// <summary>
    /// Steps frames until the condition holds or real time runs out: only for work on real threads (a download
    /// from a loopback server). Everything on the stepped scheduler belongs in <see cref="RunUntil"/>.
    /// </summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan timeout, float frameSeconds = DefaultFrameSeconds)
    {
        // Real time on purpose: the work this waits for runs on real threads, whatever clock the host reads.
        var wall = TimeProvider.System;
        long start = wall.GetTimestamp();
        while (!condition())
        {
            if (wall.GetElapsedTime(start) > timeout)
                return false;
            Step(frameSeconds);
#pragma warning disable RS0030 // a test tool yielding the core to the worker it waits for
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
        return true;
    }

    /// <summary>Taps a key: it goes down in the next frame, which is stepped, and comes up after it.</summary>
    public void Press(string key, float frameSeconds = DefaultFrameSeconds)
    {
        Host.Keyboard.Tap(key);
        Step(frameSeconds);
    }

    /// <summary>Holds a key from the next frame on.</summary>
    public void Hold(string key) => Host.Keyboard.KeyDown(key);

    /// <summary>Releases a held key from the next frame on.</summary>
    public void Release(string key) => Host.Keyboard.KeyUp(key);

    /// <summary>Sets a key's analogue value (a part-way press, 0..1) from the next frame on; the pad goes through the game's pad state instead.</summary>
    public void SetAxis(string key, float value) => Host.Keyboard.SetAxis(key, value);

    /// <summary>Clicks at the centre of a control the way a player would (what is on top there takes it) and steps one frame.
    /// True when this button's listeners ran.</summary>
    public bool Click(UiElement control, float frameSeconds = DefaultFrameSeconds)
    {
        var ui = Host.Ui;
        var at = control.ComputeRect(ui.CanvasSize).Center;
        ui.PointerMove(at);
        ui.PointerDown(at);
        ui.PointerUp(at);
        Step(frameSeconds);
        return control is Button b && ui.LastClicked == b && ui.LastClickFrame == Host.Clock.FrameCount;
    }

    /// <summary>Types text into the focused field and steps one frame.</summary>
    public void Type(string text, float frameSeconds = DefaultFrameSeconds)
    {
        Host.Ui.TypeText(text);
        Step(frameSeconds);
    }
}
