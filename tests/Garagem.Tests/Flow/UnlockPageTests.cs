/*
 * Walks from the menu through a showroom to the unlock page and checks the way back, the text on
 * the covers and the question asked before an unlock. Each test waits for a scene to be active and
 * then steps a frame before clicking in it. Purchases and unlocks are held apart: ownership is in
 * DataGame, the unlock flags in AnunciosSelecao.
 */
using Garagem.Content;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Progress;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Flow;

/// <summary>The unlock page as a player reaches it from a showroom.</summary>
public sealed class UnlockPageTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Game();

    public void Dispose() => _world.Dispose();

    private void RunUntilScene(string scene) =>
        Assert.True(_world.Driver.RunUntil(() => Scene.Active == scene, 400, 0.05f), $"never reached '{scene}', still in '{Scene.Active}'");

    private string Text(SceneObject parent, string child) => parent.FindChild(child)!.GetComponent<Label>()!.Text;

    [Theory]
    [InlineData("Jogar", GameScenes.Showroom)]
    [InlineData("Catalogo2", GameScenes.SecondShowroom)]
    public void Back_goes_to_the_showroom_the_page_was_opened_from(string menuButton, string showroom)
    {
        // ‹ Garagem always went to the first showroom, even from Catálogo 2.
        RunUntilScene(GameScenes.Menu);
        _world.Click(menuButton);
        // Waiting here and again for the unlock page matters: the last wait looks for the same
        // showroom, and would pass at once if the page had never been opened.
        RunUntilScene(showroom);
        _world.Driver.Step();
        _world.Click("Desbloquear");
        RunUntilScene(GameScenes.Unlocks);
        _world.Driver.Step();
        _world.Click("Voltar");
        RunUntilScene(showroom);
    }

    [Fact]
    public void A_bought_car_reads_seu_under_its_cover_and_the_question_names_the_car()
    {
        RunUntilScene(GameScenes.Menu);
        // The game is already running, so the purchase is put both in the stored preferences and
        // in the ownership array held in memory, and the two agree whichever is read.
        _world.Prefs.SetFloat(MainCatalogKeys.Car[5], 1f);
        DataGame.Ownership[5] = 1f;
        _world.Click("Jogar");
        RunUntilScene(GameScenes.Showroom);
        _world.Driver.Step();
        _world.Click("Desbloquear");
        RunUntilScene(GameScenes.Unlocks);
        _world.Driver.Step();

        // Owned cars were listed "Bloqueado"; the unlock is apart from a purchase, so the cover and its flag stay.
        var owned = SceneObject.Find("Bloqueio5")!;
        Assert.Equal(UnlocksScene.TextoSeu, Text(owned, "Cadeado"));
        // Slot 0 is owned without any purchase in this test, and slot 4 is the counterpart that
        // must still read as locked.
        Assert.Equal(UnlocksScene.TextoSeu, Text(SceneObject.Find("Bloqueio0")!, "Cadeado"));
        Assert.Equal("Bloqueado", Text(SceneObject.Find("Bloqueio4")!, "Cadeado"));
        Assert.True(owned.ActiveInHierarchy);
        Assert.Equal(0, Garagem.Ads.AnunciosSelecao.IDS[5]);

        // The confirmation said "este carro".
        _world.Click("Anuncio7");
        // The label is reached level by level from the notice, so moving it out of Caixa breaks
        // this lookup.
        var question = SceneObject.Find("AvisoAnuncio")!.FindChild("Caixa")!.FindChild("Texto")!.GetComponent<Label>()!.Text;
        Assert.Contains(CarCatalog.Main[7].Name, question);
        Assert.DoesNotContain("este carro", question);
    }
}
