namespace Garagem.Platform.Preferences;

/// <summary>What <see cref="DataFolderLock.TryAcquire"/> found.</summary>
public enum DataFolderState
{
    /// <summary>The folder is ours for this run.</summary>
    Ready,

    /// <summary>Another running game holds the folder.</summary>
    InUse,

    /// <summary>The folder cannot be made or written.</summary>
    Unusable,
}
