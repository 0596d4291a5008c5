/*
 * Checks which folder is chosen for progress, settings and cache on Linux and on Windows. The
 * system, the home folder and the environment are passed in as arguments, so both systems are
 * tested on one machine without touching its real variables. A table covers one variable at a
 * time, with fallbacks to the home folder when it is unset, relative or meant for the other
 * system; a separate test sets two variables together.
 */
using Garagem.Platform.Os;

namespace Garagem.Tests.Os;

public class GameFoldersTests
{
    private const string Home = "/home/ana";

    // system, variable set (name=value or none), which folder, expected path (Windows paths built with Path.Combine
    // on this machine, so the separators are the test machine's: the choice of base and name is what counts).
    public static TheoryData<bool, string?, string, string> Cases => new()
    {
        { false, null, "data", "/home/ana/.local/share/garagem" },
        { false, "XDG_DATA_HOME=/xdg/dados", "data", "/xdg/dados/garagem" },
        { false, "XDG_DATA_HOME=relativo", "data", "/home/ana/.local/share/garagem" },
        { false, "XDG_CONFIG_HOME=/xdg/config", "settings", "/xdg/config/garagem" },
        { false, null, "cache", "/home/ana/.cache/garagem" },
        // Windows' variables mean nothing on Linux and the other way round.
        { false, "LOCALAPPDATA=/c/Users/ana/AppData/Local", "data", "/home/ana/.local/share/garagem" },
        { true, "XDG_DATA_HOME=/xdg/dados", "data", Path.Combine(Home, "AppData", "Local", "Garagem") },
        { true, "LOCALAPPDATA=/c/Users/ana/AppData/Local", "data", Path.Combine("/c/Users/ana/AppData/Local", "Garagem") },
        { true, "APPDATA=/c/Users/ana/AppData/Roaming", "settings", Path.Combine("/c/Users/ana/AppData/Roaming", "Garagem") },
        { true, "LOCALAPPDATA=/c/Users/ana/AppData/Local", "settings", Path.Combine(Home, "AppData", "Roaming", "Garagem") },
        { true, "LOCALAPPDATA=/c/Users/ana/AppData/Local", "cache", Path.Combine("/c/Users/ana/AppData/Local", "Garagem", "cache") },
        { true, "LOCALAPPDATA=relativo", "data", Path.Combine(Home, "AppData", "Local", "Garagem") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_system_keeps_the_files_where_it_expects_them(bool windows, string? variable, string folder, string expected)
    {
        // Stands in for the environment with at most one variable. For "XDG_DATA_HOME=/xdg/dados",
        // asking for XDG_DATA_HOME cuts 13 letters and the '=' and gives "/xdg/dados"; another
        // name gives null, as an unset variable does. Matching the '=' too keeps a name from
        // matching a longer one that starts with it.
        string? Environment(string name) =>
            variable is not null && variable.StartsWith(name + "=", StringComparison.Ordinal) ? variable[(name.Length + 1)..] : null;
        // Anything but "data" and "settings" lands on the cache, so a misspelt folder in the table
        // would be tested as the cache.
        string path = folder switch
        {
            "data" => GameFolders.Data(Environment, Home, windows),
            "settings" => GameFolders.Settings(Environment, Home, windows),
            _ => GameFolders.Cache(Environment, Home, windows),
        };
        Assert.Equal(expected, path);
    }

    [Fact]
    public void On_Windows_the_settings_roam_apart_from_the_progress()
    {
        var env = new Dictionary<string, string> { ["LOCALAPPDATA"] = "/w/Local", ["APPDATA"] = "/w/Roaming" };
        string data = GameFolders.Data(n => env.GetValueOrDefault(n), Home, windows: true);
        // Goes through the settings file's own default path, which adds a "settings" folder below
        // the roaming one.
        string settings = Garagem.Settings.SettingsFile.DefaultPath(n => env.GetValueOrDefault(n), Home, windows: true);
        Assert.Equal(Path.Combine("/w/Local", "Garagem"), data);
        Assert.Equal(Path.Combine("/w/Roaming", "Garagem", "settings"), settings);
    }
}
