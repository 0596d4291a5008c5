/*
 * Starts a game that has neither ads nor consent and drives it from the menu to a moving car, then
 * calls the ad manager directly. The manager still exists in such a run, so its calls have to end
 * in a log line and not in an error. The log is read last, so that the check for errors covers the
 * whole run.
 */
using Garagem.Ads;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Flow;

/// <summary>A run composed without an ad network or consent library plays through the real scenes.</summary>
public sealed class NoAdsFlowTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.GameWithoutAds();

    public void Dispose() => _world.Dispose();

    private void RunUntilScene(string scene) =>
        Assert.True(_world.Driver.RunUntil(() => Scene.Active == scene, 400, 0.05f), $"never reached '{scene}', still in '{Scene.Active}'");

    // Fault guarded: the host built the house ad network itself, so a run without ads could not be composed.
    [Fact]
    public void Boot_menu_showroom_and_drive_run_with_no_ads_and_no_errors()
    {
        var host = _world.Host;
        Assert.Null(host.Ads);
        Assert.Null(host.Consent);
        RunUntilScene(GameScenes.Menu);
        _world.Click("Jogar");
        Assert.Equal(GameScenes.Showroom, Scene.Active);
        _world.Driver.Step();
        _world.Click("Comecar");
        RunUntilScene(GameScenes.Drive);
        _world.Driver.Hold("w");
        _world.Driver.RunFrames(120);
        _world.Driver.Release("w");
        var player = Assert.Single(SceneObject.FindWithTag(DriveScene.PlayerTag));
        // Measures the distance from the world's origin, not from where the car started, after 120
        // frames with the key held.
        Assert.True(player.Transform.Position.Length() > 1f, "the car did not move");

        var manager = host.FindScript<AdManager>();
        Assert.NotNull(manager);
        Assert.Null(manager!.BannerView);
        Assert.False(manager.IsRewardedAdReady());
        // With no network behind them both calls must return without throwing; the only trace
        // asked for is the notice in the log.
        manager.ShowRewarded();
        manager.ShowInterstitial();
        _world.Driver.Step();
        Assert.Contains(host.Log.Lines, l => l.Text == "Anúncios desligados nesta versão do jogo.");
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
