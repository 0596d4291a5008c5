namespace Garagem.Platform.Services;

/// <summary>A shortcut beside the picker's folder list.</summary>
public sealed record QuickLink(string? Label, string Folder, string? Icon);
