/*
 * Builds the stage and controls that both catalogue scenes stand on, and hands the caller
 * references to them. Build creates everything in one pass and wraps it in an instance; the
 * private constructor leaves no other way to get one. The caller then runs AddPurchase once for
 * each car it sells, which adds to that same canvas and price panel, and gives the resulting
 * objects to its selection component. The purchase comes in as a delegate, so this class neither
 * checks money nor records ownership. Rigs, models, names and purchase slots share one zero-based
 * index, the car's place in the catalogue list.
 */
using System.Globalization;
using System.Numerics;
using Garagem.Content;
using Garagem.Garage;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Garagem.World;

namespace Garagem.Scenes;

/// <summary>
/// What both showrooms share: the hall and its turntable with every car of a catalogue, the top bar (back, car name,
/// money), the previous and next buttons, the price panel, the start button with its lock, and the purchase dialogs.
/// </summary>
internal sealed class ShowroomLayout
{
    private ShowroomLayout(SceneObject canvas, CarRig[] rigs, SceneObject[] models, Button previous, Button next,
        Panel pricePanel, Label price, Button start, TravaCarroNaoComprado startLock)
    {
        Canvas = canvas;
        Rigs = rigs;
        Models = models;
        Previous = previous;
        Next = next;
        PricePanel = pricePanel;
        Price = price;
        Start = start;
        StartLock = startLock;
    }

    public SceneObject Canvas { get; }
    public CarRig[] Rigs { get; }
    public SceneObject[] Models { get; }
    public Button Previous { get; }
    public Button Next { get; }
    public Panel PricePanel { get; }
    public Label Price { get; }
    public Button Start { get; }
    public TravaCarroNaoComprado StartLock { get; }

    /// <summary>Builds the hall, the cars and the controls; the buttons call the showroom's own operations.</summary>
    public static ShowroomLayout Build(Host host, IReadOnlyList<CarDefinition> cars, string canvasName, Rgba background,
        Action previous, Action next)
    {
        var orbit = GameScenes.AddCamera(host, new Vector3(4.3f, 1.75f, 5.4f), new Vector3(0f, 0.6f, 0f), background)
            .Owner.AddComponent<CameraVitrine>();
        GameScenes.AddSun(host, 0.9f);
        WorldProps.ShowroomHall(host);
        // One radius feeds both the turntable and the shadow distance below, so a wider table also
        // lengthens the reach of the shadows.
        const float tableRadius = 2.8f;
        var table = WorldProps.Turntable(host, tableRadius);
        // The shadow map only has to cover the turntable from the farthest orbit: its texels shrink to match.
        host.Render.ShadowDistance = QualityPreset.ShadowDistanceReaching(orbit.DistanciaMaxima + tableRadius);
        table.AddComponent<RotacaoCarro>().velocidade = 2f;

        // Read once before the loop, so the whole catalogue is built with the same wheel set and
        // sound box.
        int wheelSet = CarCustomisation.InitialWheelSet();
        int soundBox = CarCustomisation.InitialSoundBox();
        var rigs = new CarRig[cars.Count];
        var models = new SceneObject[cars.Count];
        var names = new string[cars.Count];
        for (int s = 0; s < cars.Count; s++)
        {
            rigs[s] = CarFactory.Build(host, cars[s], table, wheelSet, soundBox);
            // The model is the rig's own root object, so hiding a model hides the very car that
            // the customisation screens reach through Rigs.
            models[s] = rigs[s].Root;
            names[s] = cars[s].Name;
        }

        var menu = new SceneObject(host, "Menu").AddComponent<World.Menu>();
        var canvas = UiKit.Canvas(host, canvasName);
        UiKit.Button(canvas, "Voltar", "‹ Menu", Anchor.TopLeft, 24f, 20f, 150f, 56f, UiKit.Dark, () => menu.ChangeScene(GameScenes.Menu), 24f);
        UiKit.Button(canvas, "Desbloquear", "Desbloquear", Anchor.TopLeft, 184f, 20f, 170f, 56f, UiKit.Blue, () =>
        {
            // The unlock page's "‹ Garagem" comes back here, to this catalogue.
            UnlocksScene.VoltarPara = host.Scenes.ActiveScene;
            // The return scene is stored before this call, while ActiveScene still names the
            // showroom being left.
            menu.ChangeScene(GameScenes.Unlocks);
        }, 22f);
        var namePanel = UiKit.Panel(canvas, "NomePainel", Anchor.Top, 0f, 20f, 460f, 64f, UiKit.Dark);
        namePanel.Roundness = 0.4f;
        var nameScript = namePanel.Owner.AddComponent<NomeDoCarro>();
        nameScript.Nomes = names;
        nameScript.Texto = UiKit.Label(namePanel.Owner, "Nome", "", Anchor.Stretch, 10f, 4f, 0f, 0f, 34f);
        GameScenes.BuildMoneyBox(host, canvas);
        ShowroomFloors.Build(host, canvas);

        var previousButton = UiKit.Button(canvas, "Anterior", "‹", Anchor.Left, 30f, 0f, 76f, 110f, UiKit.Dark, previous, 60f);
        var nextButton = UiKit.Button(canvas, "Proximo", "›", Anchor.Right, -30f, 0f, 76f, 110f, UiKit.Dark, next, 60f);

        var pricePanel = UiKit.Panel(canvas, "PrecoPainel", Anchor.Bottom, 0f, -24f, 520f, 96f, UiKit.Dark);
        pricePanel.Roundness = 0.3f;
        UiKit.Label(pricePanel.Owner, "PrecoTitulo", "Preço  R$", Anchor.Left, 20f, 0f, 150f, 40f, 26f, TextAlign.Left, new Rgba(0.8f, 0.82f, 0.86f));
        // Left empty here; the scenes pass it to their selection component as ValorVeiculos. It
        // spans 150 to 320 of the 520-wide panel, and the buy button, 170 wide and 16 from the
        // right edge, starts at 334, so a wider label has 14 units to spare.
        var priceLabel = UiKit.Label(pricePanel.Owner, "ValorVeiculos", "", Anchor.Left, 150f, 0f, 170f, 40f, 32f, TextAlign.Left, UiKit.Accent);
        // Where the buy button stands for a car that is not owned yet.
        var yours = UiKit.Panel(pricePanel.Owner, "Seu", Anchor.Right, -30f, 0f, 96f, 38f, Rgba.Hex("#1B5E20"));
        yours.Roundness = 0.5f;
        UiKit.Label(yours.Owner, "Texto", "Seu", Anchor.Stretch, 4f, 2f, 0f, 0f, 24f, color: Rgba.Hex("#C8E6C9"));
        // The script sits on the price panel, not on the badge it switches: a script on a hidden
        // object stops running and could not bring the badge back.
        var ownedOnly = pricePanel.Owner.AddComponent<SoCarroComprado>();
        ownedOnly.Mostrar = new[] { yours.Owner };
        ownedOnly.Vagas = cars.Count;

        // With null for the click, UiKit.Button adds no listener; the button goes to the lock
        // below and its object to the scene's selection component. Its top edge is 24 + 96 = 120
        // above the bottom, so the notice placed at 128 clears it by 8.
        var start = UiKit.Button(canvas, "Comecar", "Começar ▶", Anchor.BottomRight, -24f, -24f, 250f, 96f, UiKit.Green, null, 32f);
        // On a dark plate: the hall floor behind it is nearly white.
        var hint = UiKit.Panel(canvas, "AvisoCompra", Anchor.BottomRight, -24f, -128f, 330f, 36f, UiKit.Dark);
        hint.Roundness = 0.5f;
        var hintText = UiKit.Label(hint.Owner, "Texto", TravaCarroNaoComprado.TextoComprar, Anchor.Stretch, 8f, 2f, 0f, 0f, 20f, color: new Rgba(1f, 0.85f, 0.6f));
        var startLock = start.Owner.AddComponent<TravaCarroNaoComprado>();
        startLock.BotaoComeçar = start;
        startLock.Aviso = hint.Owner;
        startLock.TextoAviso = hintText;
        startLock.Vagas = cars.Count;
        // Starts as the whole catalogue, which suits a showroom that sells each car. The second
        // showroom lowers this value after Build for its showcase slot and leaves Vagas at the
        // full count.
        startLock.VagasAVenda = cars.Count;

        return new ShowroomLayout(canvas, rigs, models, previousButton, nextButton, pricePanel, priceLabel, start, startLock);
    }

    /// <summary>The buy button of a car with its confirm and not-enough-money dialogs; "Sim" runs the purchase.</summary>
    public (SceneObject Buy, SceneObject Confirm, SceneObject NoMoney) AddPurchase(int slot, CarDefinition car, Action purchase)
    {
        // Formatted once, as currency without decimals in the current culture, and baked into both
        // dialog texts; a later price change would not reach them.
        string price = string.Format(CultureInfo.CurrentCulture, "{0:C0}", car.Price);

        var (confirm, confirmBox) = UiKit.Dialog(Canvas, "DesejaComprar" + slot, 560f, 250f);
        UiKit.Label(confirmBox.Owner, "Pergunta", $"Deseja comprar o {car.Name}\npor {price}?", Anchor.Top, 0f, 30f, 520f, 100f, 30f);
        var yes = UiKit.Button(confirmBox.Owner, "Sim", "Sim", Anchor.BottomLeft, 40f, -30f, 200f, 64f, UiKit.Green, () =>
        {
            // The purchase runs while the question is still open, and the dialog closes afterwards
            // whether or not the car was bought.
            purchase();
            confirm.SetActive(false);
        }, 28f);
        var no = UiKit.Button(confirmBox.Owner, "Nao", "Não", Anchor.BottomRight, -40f, -30f, 200f, 64f, UiKit.Red, () => confirm.SetActive(false), 28f);
        // UiKit.Dialog puts the Modal on the dimmer, the object returned as confirm, so the lookup
        // finds it.
        var confirmModal = confirm.GetComponent<Modal>()!;
        confirmModal.DefaultButton = yes;
        confirmModal.CancelButton = no;
        // Dialog returns its dimmer active, so without this the question would be open when the
        // showroom appears.
        confirm.SetActive(false);

        var (noMoney, noMoneyBox) = UiKit.Dialog(Canvas, "DinheiroInsuficiente" + slot, 560f, 250f);
        UiKit.Label(noMoneyBox.Owner, "Aviso", $"Dinheiro insuficiente!\nO {car.Name} custa {price}.", Anchor.Top, 0f, 30f, 520f, 100f, 30f, color: new Rgba(1f, 0.8f, 0.7f));
        var close = UiKit.Button(noMoneyBox.Owner, "Fechar", "Fechar", Anchor.Bottom, 0f, -30f, 220f, 64f, UiKit.Blue, () => noMoney.SetActive(false), 28f);
        var noMoneyModal = noMoney.GetComponent<Modal>()!;
        // The only button takes both roles, so Enter and Escape alike dismiss the message.
        noMoneyModal.DefaultButton = close;
        noMoneyModal.CancelButton = close;
        noMoney.SetActive(false);

        // Opens the question without looking at the balance; the not-enough-money dialog is only
        // returned, for the selection component to show. The buttons of all slots lie on the same
        // spot, so no more than one should be active at a time.
        var buy = UiKit.Button(PricePanel.Owner, "Comprar" + slot, "Comprar", Anchor.Right, -16f, 0f, 170f, 68f, UiKit.Blue, () => confirm.SetActive(true), 28f);
        return (buy.Owner, confirm, noMoney);
    }
}
