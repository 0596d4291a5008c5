namespace Garagem.Tests.Files;

/// <summary>Makes the things that stand where a file is expected: FIFOs, links to devices, link loops, non-UTF-8 names.</summary>
internal static class HostileFiles
{
    /// <summary>Puts a hostile thing at <paramref name="path"/>: "fifo", "zero" (a link to /dev/zero), "urandom", "loop", "folder".</summary>
    public static void Make(string kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "urandom":
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case "loop":
                File.CreateSymbolicLink(path, path + ".b");
                File.CreateSymbolicLink(path + ".b", path);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>A file whose name holds the byte 0xFF (not UTF-8); returns the folder's listing of it, as .NET names it.</summary>
    public static string MakeNonUtf8Name(string folder, string asciiStem, byte[] content)
    {
        Directory.CreateDirectory(folder);
        string raw = Path.Combine(folder, asciiStem + "-RAW.mp3");
        File.WriteAllBytes(raw, content);
        // Renamed through the shell by bytes: .NET cannot write such a name itself.
        using (var mv = System.Diagnostics.Process.Start("sh", ["-c", "mv \"$0\" \"$(dirname \"$0\")/$1$(printf '\\377').mp3\"", raw, asciiStem]))
        {
            mv.WaitForExit();
            Assert.Equal(0, mv.ExitCode);
        }
        return Directory.GetFiles(folder, asciiStem + "*.mp3").Single();
    }
}
