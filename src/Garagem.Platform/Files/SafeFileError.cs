namespace Garagem.Platform.Files;

/// <summary>Why <see cref="SafeFile"/> refused a path.</summary>
public enum SafeFileError
{
    None,
    NotFound,

    /// <summary>A folder, FIFO, device, socket or anything else that is not a regular file.</summary>
    NotAFile,
    AccessDenied,
    LinkLoop,
    NameTooLong,

    /// <summary>Empty, with a NUL, or holding bytes that are not valid UTF-8 (which .NET cannot name).</summary>
    BadName,
    TooLarge,
    Failed,
}
