using System.Diagnostics;
using System.Globalization;

namespace Garagem.Platform.Files;

/// <summary>
/// Temporary files the game writes beside a file carry the writer's process id (<c>NAME.PID.tmp</c>,
/// <c>NAME.PID-N.tmp</c>, <c>.NAME.PID-GUID.part</c>), so a later start can tell a killed writer's leftovers from
/// those of a game still running on a shared folder.
/// </summary>
public static class StaleTempFiles
{
    /// <summary>Removes <c>FILE.*SUFFIX</c> leftovers of dead processes beside <paramref name="file"/>; returns how many went.</summary>
    public static int RemoveBeside(string file, string suffix = ".tmp")
    {
        int removed = 0;
        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".";
            string name = Path.GetFileName(file);
            if (!Directory.Exists(folder))
                return 0;
            foreach (string path in Directory.EnumerateFiles(folder, name + ".*" + suffix))
            {
                string found = Path.GetFileName(path);
                if (found.StartsWith(name + ".", StringComparison.Ordinal) && IsLeftover(found, suffix, allowBareGuid: false) && TryDelete(path))
                    removed++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A stray temporary file is harmless; it is never read.
        }
        return removed;
    }

    /// <summary>
    /// Whether a temporary name belongs to a process that is gone: its last dotted part before the suffix is
    /// <c>PID</c> or <c>PID-…</c> of a dead process (never this one), or, with <paramref name="allowBareGuid"/>, a bare
    /// 32-digit id of the builds that wrote no process id.
    /// </summary>
    public static bool IsLeftover(string name, string suffix, bool allowBareGuid)
    {
        if (!name.EndsWith(suffix, StringComparison.Ordinal))
            return false;
        string stem = name[..^suffix.Length];
        int dot = stem.LastIndexOf('.');
        if (dot < 0)
            return false;
        ReadOnlySpan<char> token = stem.AsSpan(dot + 1);
        if (allowBareGuid && token.Length == 32 && Guid.TryParseExact(token, "N", out _))
            return true;
        int dash = token.IndexOf('-');
        ReadOnlySpan<char> digits = dash < 0 ? token : token[..dash];
        if (digits.Length == 0 || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
            return false;
        return pid != Environment.ProcessId && !IsProcessAlive(pid);
    }

    internal static bool IsProcessAlive(int pid)
    {
        try
        {
            using Process process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    internal static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
