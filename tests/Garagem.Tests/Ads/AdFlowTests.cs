/*
 * Plays whole sessions of the game, from the consent form to a car unlocked by a rewarded ad, by
 * clicking named buttons. The tests share one manual clock and one world, and RunUntil moves both
 * together until a condition holds. Restarting the world between steps checks what outlives a
 * session. One test follows an unlock until it runs out, the other a reward that arrives once its
 * page is gone.
 */
using Garagem.Ads;
using Garagem.Platform;
using Garagem.Platform.Ads;
using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Ads;

/// <summary>Full boots through the real scenes with the house network and consent library, clicking as a player does.</summary>
public sealed class AdFlowTests : IDisposable
{
    /// <summary>
    /// Time moves by explicit advances, so ad countdowns and the unlock's end do not depend on how
    /// fast the test runs.
    /// </summary>
    private readonly ManualTime _time = ManualTime.At(2025, 3, 10);
    private readonly TestWorld _world;

    public AdFlowTests() => _world = TestWorld.GameWithAds(time: _time);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Fails with the object and scene names when nothing is found, which says more than a null
    /// reference later on.
    /// </summary>
    private Button ButtonNamed(string name)
    {
        var obj = SceneObject.Find(name);
        Assert.True(obj is not null, $"no active object named '{name}' in scene '{Scene.Active}'");
        return obj!.GetComponent<Button>()!;
    }

    /// <summary>
    /// Asserts that the click landed, so a covered or missing button fails here and not in a later
    /// check.
    /// </summary>
    private void Click(string name) => Assert.True(_world.Driver.Click(ButtonNamed(name)), $"the click on '{name}' did not reach it");

    /// <summary>Frames of 50 ms, the wall clock moving with them, the libraries' due callbacks delivered each frame.</summary>
    private void RunUntil(Func<bool> condition, string what, int maxFrames = 400)
    {
        // The condition is tested before each frame, so one that already holds costs no time. The
        // default limit of 400 frames of 50 ms is 20 seconds of game time.
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            // The clock moves first, so callbacks that fall due in this step are delivered before
            // the frame that handles them.
            _time.Advance(TimeSpan.FromMilliseconds(50));
            _world.Ads.DeliverPending();
            _world.Consent.DeliverPending();
            _world.Driver.Step(0.05f);
        }
        Assert.True(condition(), what + $" (scene '{Scene.Active}')");
    }

    [Fact]
    public void Consent_then_banner_in_the_menu_then_a_car_unlocked_by_a_rewarded_ad_that_lasts_until_the_clearing()
    {
        RunUntil(() => _world.Consent.Shown is not null, "the consent form never showed");
        _world.Consent.Shown!.Accept();
        RunUntil(() => _world.Host.Log.Contains(LogLevel.Info, "Formulário exibido corretamente."), "the form's close was not logged");

        RunUntil(() => Scene.Active == GameScenes.Menu, "never reached the menu");
        RunUntil(() => _world.Ads.VisibleBanner is not null, "no banner in the menu");

        Click("Jogar");
        Assert.Null(_world.Ads.VisibleBanner); // hidden in the showroom
        Click("Desbloquear");
        Assert.Equal(GameScenes.Unlocks, Scene.Active);
        // Gives the newly loaded page a frame before its buttons are clicked.
        _world.Driver.Step();

        // Slots count from 0, so slot 3 is the fourth car.
        Click("Anuncio3");
        Click("Assistir");
        RunUntil(() => _world.Ads.Showing is not null, "the rewarded ad never showed");
        var ad = _world.Ads.Showing!;
        Assert.Equal(AdFormat.Rewarded, ad.Format);
        // The unlock is expected while the ad is still open; closing it comes afterwards.
        RunUntil(() => AnunciosSelecao.IDS[3] == 1, "the reward never unlocked car 4", maxFrames: 400);
        Assert.True(ad.Close());
        RunUntil(() => _world.Ads.Showing is null, "the ad did not close");
        Assert.True(ButtonNamed("Ativar3").Owner.ActiveInHierarchy);
        var left = SceneObject.Find("Ativar3")!.FindChild("Tempo")!.GetComponent<Label>()!;
        // Less than an hour has gone since the reward, so the five days already read as 4 d 23 h.
        Assert.Equal("Desbloqueado por mais 4 d 23 h", left.Text);

        // The second session must find the consent answer and the unlock again: no form appears
        // and slot 3 is still 1.
        _world.Restart();
        RunUntil(() => Scene.Active == GameScenes.Menu, "never reached the menu after a restart");
        Assert.Null(_world.Consent.Shown);
        _world.Host.Scenes.Load(GameScenes.Unlocks);
        _world.Driver.Step();
        _world.Driver.Step();
        Assert.Equal(1, AnunciosSelecao.IDS[3]);

        // The activate button drives that car now.
        Click("Ativar3");
        RunUntil(() => Scene.Active == GameScenes.Drive, "never reached the driving scene");
        RunUntil(() => SceneObject.FindWithTag(DriveScene.PlayerTag).Length == 1, "no car was placed");
        // Ties the unlock slot to the catalogue: slot 3 must place the car at index 3, not merely
        // some car.
        Assert.EndsWith(Garagem.Content.CarCatalog.Main[3].Name, SceneObject.FindWithTag(DriveScene.PlayerTag)[0].Name);

        // 7200 minutes are 5 days, more than the time the label had left, so the next session must
        // find the car locked again.
        _time.Advance(TimeSpan.FromMinutes(7200));
        _world.Restart();
        RunUntil(() => Scene.Active == GameScenes.Menu, "never reached the menu after the second restart");
        _world.Host.Scenes.Load(GameScenes.Unlocks);
        _world.Driver.Step();
        _world.Driver.Step();
        Assert.Equal(0, AnunciosSelecao.IDS[3]);
        Assert.True(SceneObject.Find("Bloqueio3") is not null);
        Assert.Null(SceneObject.Find("Ativar3"));
    }

    [Fact]
    public void A_reward_earned_after_leaving_the_unlock_page_is_credited_once()
    {
        RunUntil(() => _world.Consent.Shown is not null, "the consent form never showed");
        // Refusing consent must still let a rewarded ad load, as the wait below requires.
        _world.Consent.Shown!.Reject();
        RunUntil(() => Scene.Active == GameScenes.Menu, "never reached the menu");
        RunUntil(() => _world.Host.FindScript<AdManager>()!.IsRewardedAdReady(), "no rewarded ad loaded");
        _world.Host.Scenes.Load(GameScenes.Unlocks);
        _world.Driver.Step();
        _world.Driver.Step();
        Click("Anuncio9");
        Click("Assistir");
        RunUntil(() => _world.Ads.Showing is not null, "the rewarded ad never showed");
        var ad = _world.Ads.Showing!;

        // The page goes while the ad plays (the menu loads behind it).
        _world.Host.Scenes.Load(GameScenes.Menu);
        _world.Driver.Step();
        // With no page instance left, the reward has to be credited by something other than the
        // unlock page.
        Assert.Null(AnunciosSelecao.Instance);
        // The countdown goes on although the scene behind the ad has changed.
        RunUntil(() => ad.RewardEarned, "the countdown never ended", maxFrames: 400);
        Assert.True(ad.Close());
        RunUntil(() => _world.Ads.Showing is null, "the ad did not close");
        // Waiting for the next ad also gives a second credit time to appear before the counts are
        // checked.
        RunUntil(() => _world.Host.FindScript<AdManager>()!.IsRewardedAdReady(), "the next rewarded ad did not load");

        // Checks the credit in memory, in the stored preferences and in the log. Slot 9 is named
        // car 10 in the log line, which counts from 1.
        Assert.Equal(1, AnunciosSelecao.IDS[9]);
        Assert.Equal(1, _world.Prefs.GetInt("CarUnlock_9"));
        Assert.Equal(1, _world.Host.Log.Lines.Count(l => l.Text.StartsWith("✅ Usuário recompensado com:", StringComparison.Ordinal)));
        Assert.Equal(1, _world.Host.Log.Lines.Count(l => l.Text == "✅ Carro 10 desbloqueado fora da tela de desbloqueios."));
        // A sum of 1 shows that no other slot was unlocked along the way.
        Assert.Equal(1, AnunciosSelecao.IDS.Sum());
    }
}
