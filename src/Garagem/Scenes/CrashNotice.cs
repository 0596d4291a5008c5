using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.World;

namespace Garagem.Scenes;

/// <summary>After a crash, the next start says so once: a log line and a strip at the foot of the screen.</summary>
public static class CrashNotice
{
    public const string RootName = "AvisoDeFalha";

    /// <summary>Above the scenes' canvases and the menus, so the loading screen cannot hide it.</summary>
    public const int SortOrder = 110;

    /// <summary>Shows the notice of a crash in the last run, if there was one; returns its text or null.</summary>
    public static string? ShowIfAny(Host host)
    {
        string? text = CrashCapture.TakeNotice(host.DataDirectory);
        if (text is null)
            return null;
        host.Log.Info(text);
        using var build = host.BeginBuild();
        var root = UiKit.Canvas(host, RootName, SortOrder);
        SceneObject.KeepAlive(root);
        root.AddComponent<AvisoDeFalha>();
        var strip = UiKit.Panel(root, "Faixa", Anchor.Bottom, 0f, -12f, 1240f, 44f, UiKit.Dark);
        strip.RaycastTarget = false;
        var label = UiKit.Label(strip.Owner, "Texto", text, Anchor.Stretch, 12f, 4f, 0f, 0f, 18f, color: UiKit.Accent);
        label.RaycastTarget = false;
        return text;
    }
}
