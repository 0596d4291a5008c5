namespace Garagem.Platform.Services;

/// <summary>The system clipboard's text (main thread only).</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();

    void SetText(string text);
}
