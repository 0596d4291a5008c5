/*
 * Creates the plain objects that a showroom script is wired to and reports which of them are
 * active. A derived rig chooses the array sizes and hands the properties to its script; the query
 * methods then read the same objects that the script switches.
 */
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Garage;

/// <summary>The plain objects both showroom rigs hand their script: models, step and buy buttons, panels, start and price.</summary>
internal abstract class ShowroomRigParts
{
    protected ShowroomRigParts(TestWorld world, int models, int noMoneyPanels)
    {
        var host = world.Host;
        var canvas = world.Object("Canvas");
        canvas.AddComponent<Canvas>();
        Next = world.Object("Proximo");
        Previous = world.Object("Anterior");
        Models = Enumerable.Range(0, models).Select(i => world.Object("Carro" + i)).ToArray();
        Buy = Enumerable.Range(0, models).Select(i => world.Object("Comprar" + i)).ToArray();
        NoMoney = Enumerable.Range(0, noMoneyPanels).Select(i =>
        {
            var o = world.Object("SemDinheiro" + i);
            // Panels start hidden, so one found active later was opened during the test.
            o.SetActive(false);
            return o;
        }).ToArray();
        StartButton = new SceneObject(host, "Comecar", canvas).AddComponent<Button>();
        StartButton.Place(Anchor.Center, 0f, 0f, 100f, 50f);
        PriceLabel = new SceneObject(host, "Preco", canvas).AddComponent<Label>();
    }

    public SceneObject Next { get; }
    public SceneObject Previous { get; }
    public SceneObject[] Models { get; }
    public SceneObject[] Buy { get; }
    public SceneObject[] NoMoney { get; }
    public Button StartButton { get; }
    public Label PriceLabel { get; }

    /// <summary>
    /// Pairs each model with its index before filtering, so the result holds slot numbers in
    /// ascending order: with models 0 and 2 on, it is { 0, 2 }.
    /// </summary>
    public int[] ActiveModels() => Models.Select((m, i) => (m, i)).Where(x => x.m.ActiveSelf).Select(x => x.i).ToArray();

    public int[] ActiveBuyButtons() => Buy.Select((m, i) => (m, i)).Where(x => x.m.ActiveSelf).Select(x => x.i).ToArray();
}
