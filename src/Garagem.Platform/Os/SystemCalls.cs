namespace Garagem.Platform.Os;

/// <summary>The <see cref="ISystemCalls"/> of the system the game runs on.</summary>
public static class SystemCalls
{
    /// <summary>Windows' or the Unix one, chosen once.</summary>
    public static ISystemCalls Current { get; } = OperatingSystem.IsWindows() ? new WindowsSystemCalls() : new UnixSystemCalls();
}
