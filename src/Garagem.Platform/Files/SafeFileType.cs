namespace Garagem.Platform.Files;

/// <summary>What a path names, links followed.</summary>
public enum SafeFileType
{
    None,
    Regular,
    Folder,
    Fifo,
    Device,
    Socket,
    Other,
}
