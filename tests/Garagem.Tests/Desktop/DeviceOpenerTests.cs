using Garagem.Desktop.Audio;
using Microsoft.Extensions.Time.Testing;

namespace Garagem.Tests.Desktop;

public sealed class DeviceOpenerTests
{
    private sealed class Device;

    private static void WaitFinished<T>(DeviceOpener<T> opener) where T : class =>
        Assert.True(SpinWait.SpinUntil(() => opener.Finished, TimeSpan.FromSeconds(10)), "the open never returned");

    // Guards: the sound device opened on the main thread, so a frozen server stopped the frames for 37 s.
    [Fact]
    public void An_open_stuck_in_a_frozen_server_holds_nobody_and_still_joins_when_it_returns()
    {
        var time = new FakeTimeProvider();
        using var server = new ManualResetEventSlim();
        var device = new Device();
        int lateCalls = 0;
        var opener = new DeviceOpener<Device>(() =>
        {
            server.Wait();
            return device;
        }, TimeSpan.FromSeconds(3), time, "teste", () => lateCalls++);

        // The loop polls and goes on: nothing here waits for the stuck thread.
        Assert.Null(opener.Take());
        Assert.False(opener.PastDeadline);
        time.Advance(TimeSpan.FromSeconds(3));
        Assert.True(opener.PastDeadline);
        Assert.True(opener.PastDeadline);
        Assert.Equal(1, lateCalls);
        Assert.Null(opener.Take());

        // The server thaws: the device arrives late, once.
        server.Set();
        WaitFinished(opener);
        Assert.False(opener.PastDeadline);
        Assert.Same(device, opener.Take());
        Assert.Null(opener.Take());
    }

    [Fact]
    public void An_open_that_throws_finishes_with_its_error_and_no_device()
    {
        var opener = new DeviceOpener<Device>(() => throw new InvalidOperationException("sem servidor"),
            TimeSpan.FromSeconds(3), new FakeTimeProvider(), "teste");
        WaitFinished(opener);
        Assert.Null(opener.Take());
        Assert.Equal("sem servidor", opener.Error?.Message);
        Assert.False(opener.PastDeadline);
    }
}
