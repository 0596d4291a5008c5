namespace Garagem.Platform.Os;

/// <summary>
/// Where the game keeps its files by each system's convention. Linux and the other Unix systems follow the XDG
/// folders (progress and log in $XDG_DATA_HOME/garagem, settings in $XDG_CONFIG_HOME/garagem, throw-away files in
/// $XDG_CACHE_HOME/garagem); Windows keeps progress, log and cache in %LOCALAPPDATA%\Garagem and the settings,
/// which may roam with the player, in %APPDATA%\Garagem.
/// </summary>
public static class GameFolders
{
    /// <summary>Folder of the progress, the log and the game's other per-machine files.</summary>
    public static string Data(Func<string, string?> environment, string home, bool windows) => windows
        ? Path.Combine(Rooted(environment("LOCALAPPDATA")) ?? Path.Combine(home, "AppData", "Local"), "Garagem")
        : Path.Combine(Rooted(environment("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"), "garagem");

    /// <summary>Folder of the settings file.</summary>
    public static string Settings(Func<string, string?> environment, string home, bool windows) => windows
        ? Path.Combine(Rooted(environment("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming"), "Garagem")
        : Path.Combine(Rooted(environment("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config"), "garagem");

    /// <summary>Folder for throw-away files.</summary>
    public static string Cache(Func<string, string?> environment, string home, bool windows) => windows
        ? Path.Combine(Rooted(environment("LOCALAPPDATA")) ?? Path.Combine(home, "AppData", "Local"), "Garagem", "cache")
        : Path.Combine(Rooted(environment("XDG_CACHE_HOME")) ?? Path.Combine(home, ".cache"), "garagem");

    // The XDG rules say a relative value is to be ignored; the same holds for a Windows variable set by hand.
    private static string? Rooted(string? value) => !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : null;
}
