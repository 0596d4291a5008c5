using Garagem.Platform.Services;
using Raylib_cs;

namespace Garagem.Desktop.Services;

/// <summary>The window's clipboard through Raylib; called from the frame loop's thread only, once the window is open.</summary>
internal sealed class WindowClipboard : IClipboard
{
    public string? GetText()
    {
        if (!Raylib.IsWindowReady())
            return null;
        string? text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text)
    {
        if (Raylib.IsWindowReady())
            Raylib.SetClipboardText(text);
    }
}
