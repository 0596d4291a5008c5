using System.Diagnostics;
using Garagem.Desktop.App;
using Garagem.Desktop.Cli;

namespace Garagem.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var sinceMain = Stopwatch.StartNew();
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
        return DesktopApp.Run(parsed.Options, sinceMain);
    }
}
