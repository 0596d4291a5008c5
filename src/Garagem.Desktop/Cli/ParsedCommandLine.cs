namespace Garagem.Desktop.Cli;

/// <summary>Outcome of reading the command line: options to run with, a request for help, or an error.</summary>
public sealed record ParsedCommandLine(DesktopOptions? Options, bool ShowHelp, string? Error)
{
    /// <summary>Process exit code for a command line that cannot be run.</summary>
    public const int UsageExitCode = 2;
}
