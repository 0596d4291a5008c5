/*
 * Creates a host on a uniquely named temporary folder, so tests never share saved files; Dispose
 * shuts the host down before deleting the folder and ignores an IOException, so leftovers cannot
 * fail a test.
 */
using Garagem.Platform;

namespace Garagem.Tests.Content;

/// <summary>A throwaway host in its own temporary folder; it makes itself current.</summary>
internal sealed class TestHost : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garagem-content-tests", Guid.NewGuid().ToString("N"));

    public TestHost() => Host = HostComposition.Create(new HostOptions { DataDirectory = _dir });

    public Garagem.Platform.Headless.HeadlessDriver Driver => new(Host);

    public Host Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
