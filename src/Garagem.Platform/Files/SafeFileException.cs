namespace Garagem.Platform.Files;

/// <summary>A file <see cref="SafeFile"/> would not open or read; the message is the Portuguese reason.</summary>
public sealed class SafeFileException : IOException
{
    public SafeFileException(SafeFileError kind, SafeFileType type, string path, string reason)
        : base(reason)
    {
        Kind = kind;
        Type = type;
        Path = path;
    }

    public SafeFileError Kind { get; }

    /// <summary>What the path named, when that was found.</summary>
    public SafeFileType Type { get; }

    public string Path { get; }
}
