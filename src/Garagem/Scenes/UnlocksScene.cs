using System.Numerics;
using Garagem.Ads;
using Garagem.Content;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;

namespace Garagem.Scenes;

/// <summary>
/// The unlock page: 22 slots (the fourteen main cars, the seven of the second catalogue, one to come), each behind a
/// lock cover with its ad button until a rewarded ad unlocks it; the warning panel offers the ad.
/// </summary>
public static class UnlocksScene
{
    /// <summary>
    /// With 22 slots, six columns give four rows, the last holding four cells.
    /// </summary>
    private const int Columns = 6;
    private const float CellWidth = 196f;
    private const float CellHeight = 142f;
    private const float Gap = 8f;

    /// <summary>What the lock of a car the player bought says: the ad unlock is apart from a purchase, so the cover stays.</summary>
    public const string TextoSeu = "Seu";

    /// <summary>The showroom "‹ Garagem" goes back to: the one the page was opened from.</summary>
    public static string VoltarPara { get; set; } = GameScenes.Showroom;

    /// <summary>Forgets where the page was opened from (a new run starts at the main showroom).</summary>
    public static void ResetStatics() => VoltarPara = GameScenes.Showroom;

    /// <summary>The question of the warning panel, naming the car.</summary>
    public static string Pergunta(string carName) => "Assistir a um anúncio para desbloquear\no " + carName + " por até 5 dias?";

    /// <summary>
    /// Whether the car of an unlock slot was bought in its showroom: its stored ownership value is exactly 1. Read from
    /// the keys, since the second catalogue's store loads only when its showroom is first entered.
    /// </summary>
    public static bool Comprado(int slot)
    {
        if (slot < AtivarCarro.FirstSecondCatalogueSlot)
            return slot < Progress.MainCatalogKeys.Car.Length && Prefs.GetFloat(Progress.MainCatalogKeys.Car[slot]) == 1f;
        int second = slot - AtivarCarro.FirstSecondCatalogueSlot;
        return second < Progress.SecondCatalogKeys.Car.Length && Prefs.GetFloat(Progress.SecondCatalogKeys.Car[second]) == 1f;
    }

    public static void Build(Host host)
    {
        GameScenes.AddCamera(host, new Vector3(0f, 1f, -5f), Vector3.Zero, Rgba.Hex("#141A22"));
        var canvas = UiKit.Canvas(host, "DesbloqueiosCanvas");
        UiKit.Panel(canvas, "Fundo", Anchor.Stretch, 0f, 0f, 0f, 0f, Rgba.Hex("#141A22")).Roundness = 0f;
        var menu = new SceneObject(host, "Menu").AddComponent<World.Menu>();
        UiKit.Button(canvas, "Voltar", "‹ Garagem", Anchor.TopLeft, 24f, 20f, 190f, 56f, UiKit.Dark, () => menu.ChangeScene(VoltarPara), 24f);
        UiKit.Label(canvas, "Titulo", "Desbloqueie com anúncios", Anchor.Top, 0f, 22f, 600f, 50f, 36f, color: UiKit.Accent);
        UiKit.Label(canvas, "Subtitulo", "Assista a um anúncio e dirija o carro até a próxima renovação (5 dias).", Anchor.Top, 0f, 70f, 900f, 28f, 20f,
            color: new Rgba(0.8f, 0.82f, 0.86f));

        var unlocks = new SceneObject(host, "AnunciosSelecao").AddComponent<AnunciosSelecao>();
        var drive = unlocks.Owner.AddComponent<AtivarCarro>();
        drive.CenaCatalogo1 = GameScenes.LoadingDrive;
        drive.CenaCatalogo2 = GameScenes.LoadingSecondDrive;
        var timeLeft = unlocks.Owner.AddComponent<TempoDesbloqueio>();
        Label question = null!;

        var blocks = new SceneObject[AnunciosSelecao.SlotCount];
        var activate = new Button[AnunciosSelecao.SlotCount];
        var texts = new Label[AnunciosSelecao.SlotCount];
        float gridWidth = Columns * CellWidth + (Columns - 1) * Gap;
        for (int slot = 0; slot < AnunciosSelecao.SlotCount; slot++)
        {
            int s = slot;
            int car = slot + 1;
            var def = CarOf(slot);
            float x = -gridWidth / 2f + (slot % Columns) * (CellWidth + Gap);
            float y = 110f + (slot / Columns) * (CellHeight + Gap);
            var cell = UiKit.Panel(canvas, "Vaga" + slot, Anchor.Top, x + CellWidth / 2f, y, CellWidth, CellHeight, UiKit.Dark);
            cell.Roundness = 0.12f;
            var swatch = UiKit.Panel(cell.Owner, "Cor", Anchor.Top, 0f, 8f, CellWidth - 16f, 34f, def?.Paint ?? new Rgba(0.3f, 0.32f, 0.36f));
            swatch.Roundness = 0.4f;
            swatch.RaycastTarget = false;
            UiKit.Label(cell.Owner, "Nome", def?.Name ?? "Em breve", Anchor.Top, 0f, 46f, CellWidth - 8f, 26f, 19f).RaycastTarget = false;

            bool reserved = slot == AtivarCarro.ReservedSlot;
            var go = UiKit.Button(cell.Owner, "Ativar" + slot, reserved ? "Em breve" : "Dirigir ▶", Anchor.Bottom, 0f, -8f, CellWidth - 24f, 40f,
                UiKit.Green, () => drive.Dirigir(s), 22f);
            go.Interactable = !reserved;
            // Two lines above the button, so "Desbloqueado por mais 4 d 23 h" stays inside its card.
            var left = UiKit.Label(go.Owner, "Tempo", "", Anchor.Top, 0f, -30f, CellWidth - 12f, 24f, 13f, color: new Rgba(0.75f, 0.95f, 0.75f));
            left.RaycastTarget = false;
            activate[slot] = go;
            texts[slot] = left;

            // The cover sits over the whole cell and catches the pointer, so only its ad button is reachable.
            var cover = UiKit.Panel(cell.Owner, "Bloqueio" + slot, Anchor.Stretch, 0f, 0f, 0f, 0f, new Rgba(0.05f, 0.06f, 0.08f, 0.55f));
            cover.Roundness = 0.12f;
            bool bought = !reserved && Comprado(slot);
            UiKit.Label(cover.Owner, "Cadeado", reserved ? "Ainda não disponível" : bought ? TextoSeu : "Bloqueado", Anchor.Top, 0f, 73f,
                CellWidth - 8f, 20f, 16f, color: bought ? new Rgba(0.6f, 0.95f, 0.6f) : new Rgba(1f, 0.85f, 0.6f)).RaycastTarget = false;
            string name = def?.Name ?? "";
            var adButton = UiKit.Button(cover.Owner, "Anuncio" + slot, "Ver anúncio", Anchor.Bottom, 0f, -8f, CellWidth - 24f, 40f, UiKit.Blue,
                () =>
                {
                    question.Text = Pergunta(name);
                    unlocks.ShowAvisoPanel(car);
                }, 22f);
            adButton.Interactable = !reserved;
            blocks[slot] = cover.Owner;
        }

        var (aviso, box) = UiKit.Dialog(canvas, "AvisoAnuncio", 600f, 270f);
        question = UiKit.Label(box.Owner, "Texto", "Assistir a um anúncio para desbloquear\neste carro por até 5 dias?", Anchor.Top, 0f, 34f, 560f, 100f, 26f);
        var confirm = UiKit.Button(box.Owner, "Assistir", "Assistir", Anchor.BottomLeft, 40f, -30f, 240f, 64f, UiKit.Green,
            unlocks.ShowRewardedAdAndUnlockCar, 28f);
        UiKit.Button(box.Owner, "Cancelar", "Cancelar", Anchor.BottomRight, -40f, -30f, 240f, 64f, UiKit.Red, () => aviso.SetActive(false), 28f);
        aviso.SetActive(false);

        unlocks.Blocks = blocks;
        unlocks.ActivateCarButtons = activate;
        unlocks.avisoPanel = aviso;
        unlocks.anuncioButton = confirm;
        timeLeft.Textos = texts;
    }

    /// <summary>The car of an unlock slot, or null for the slot kept for a car to come.</summary>
    public static CarDefinition? CarOf(int slot)
    {
        // Slots below this bound index the main catalogue directly; a negative slot is not
        // handled.
        if (slot < AtivarCarro.FirstSecondCatalogueSlot)
            return CarCatalog.Main[slot];
        // Rebases the slot to the second catalogue. With 14 main and 7 second cars, slot 14 gives
        // index 0 and slot 20 gives 6, while slot 21 gives 7, past the end, and so returns null.
        int second = slot - AtivarCarro.FirstSecondCatalogueSlot;
        return second < CarCatalog.Second.Count ? CarCatalog.Second[second] : null;
    }
}
