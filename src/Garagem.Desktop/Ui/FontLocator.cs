using System.Diagnostics;

namespace Garagem.Desktop.Ui;

/// <summary>Finds a TrueType sans-serif font with the Portuguese letters: the one the package ships, else one on this system.</summary>
public static class FontLocator
{
    /// <summary>File name of the font a package ships in its fonts/ folder beside the executable, with its licence text.</summary>
    public const string ShippedFont = "DejaVuSans.ttf";

    /// <summary>Well-known places first (no process to start); fontconfig only when none is there.</summary>
    public static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    /// <summary>Path of a usable font file, or null when none is found.</summary>
    public static string? Find()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "fonts", ShippedFont);
        if (File.Exists(shipped))
            return shipped;
        foreach (var path in Candidates)
            if (File.Exists(path))
                return path;
        return AskFontconfig();
    }

    private static string? AskFontconfig()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        try
        {
            // The format string makes fc-match print nothing but the matched file's path. It
            // answers with its closest match even when no font meets the whole pattern, so the
            // result is checked again below.
            var info = new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans-serif:lang=pt:fontformat=TrueType"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(info);
            if (process is null)
                return null;
            string path = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(2000))
                return null;
            // Raylib reads single-face .ttf/.otf files, not collections.
            bool usable = path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            // Empty output fails the extension test, and so does a .ttc collection.
            return usable && File.Exists(path) ? path : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception when fc-match is not installed, which counts as
            // no font found.
            return null;
        }
    }
}
