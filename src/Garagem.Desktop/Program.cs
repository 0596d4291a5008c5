using System.Diagnostics;
using Garagem.Desktop.App;
using Garagem.Desktop.Cli;
using Garagem.Platform;

namespace Garagem.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var sinceMain = Stopwatch.StartNew();
        // Windows consoles start in an old code page: accents and emoji would print as "?".
        if (OperatingSystem.IsWindows())
        {
            try
            {
                Console.OutputEncoding = System.Text.Encoding.UTF8;
            }
            catch (IOException)
            {
                // No console to set (started without one): the log file keeps the texts as written.
            }
        }
        var parsed = CommandLine.Parse(args, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Environment.CurrentDirectory);
        if (parsed.ShowHelp)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (parsed.Error is not null || parsed.Options is null)
        {
            Console.Error.WriteLine("Garagem: " + parsed.Error);
            Console.Error.WriteLine(CommandLine.Usage);
            return ParsedCommandLine.UsageExitCode;
        }
        if (parsed.Options.IconExportFolder is string iconFolder)
        {
            var (png, ico) = Branding.IconFiles.Export(iconFolder);
            Console.Out.WriteLine($"icon: {png} {ico}");
            return 0;
        }
        // From here on a crash on any thread leaves a report in the data folder (and saves progress first).
        using var crash = new CrashCapture(parsed.Options.DataDirectory).Install();
        try
        {
            return DesktopApp.Run(parsed.Options, sinceMain, crash);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file problem the game did not foresee: one line for the player, not a stack trace.
            Console.Error.WriteLine("Garagem: erro de arquivo: " + Garagem.Platform.ErrorText.Reason(ex));
            return 1;
        }
    }
}
