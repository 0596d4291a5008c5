namespace Garagem.Platform.Services;

/// <summary>A named filter of the file picker: a label and the extensions it lists (".mp3").</summary>
public sealed record FileFilter(string Name, IReadOnlyList<string> Extensions);
