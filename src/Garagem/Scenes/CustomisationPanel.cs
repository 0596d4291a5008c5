using Garagem.Content;
using Garagem.Customisation;
using Garagem.Garage;
using Garagem.Platform.Physics;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Garagem.Progress;

namespace Garagem.Scenes;

/// <summary>The "Personalizar" toggle and panel: ride height and its save button, wheel set, sound box and skin.</summary>
internal static class CustomisationPanel
{
    public const float Width = 380f;
    public const float Height = 440f;

    /// <summary>
    /// Builds the toggle at (toggleX, toggleY) and the hidden panel at (panelX, panelY), both from the given corner,
    /// with the sound-box buttons bound; the other controls are bound by whoever owns the car.
    /// </summary>
    public static CustomisationControls BuildUi(SceneObject canvas, Anchor corner, float toggleX, float toggleY, float panelX, float panelY)
    {
        var host = canvas.Host;
        // Opaque: in the driving scene the speedometer showed through its buttons.
        var panel = UiKit.Panel(canvas, "PainelPersonalizar", corner, panelX, panelY, Width, Height, new Rgba(0.09f, 0.10f, 0.12f, 1f));
        panel.Roundness = 0.06f;
        var p = panel.Owner;
        var toggle = UiKit.Button(canvas, "Personalizar", "Personalizar", corner, toggleX, toggleY, 200f, 56f, UiKit.Blue,
            () => p.SetActive(!p.ActiveSelf), 24f);

        var grey = new Rgba(0.8f, 0.82f, 0.86f);
        UiKit.Label(p, "Titulo", "Personalizar", Anchor.Top, 0f, 12f, 340f, 40f, 30f, color: UiKit.Accent);

        UiKit.Label(p, "AlturaTitulo", "Altura", Anchor.Top, 0f, 58f, 340f, 28f, 22f, TextAlign.Left, grey);
        var heightValue = UiKit.Label(p, "AlturaValor", "", Anchor.Top, 0f, 58f, 340f, 28f, 22f, TextAlign.Right, UiKit.Accent);
        var slider = new SceneObject(host, "Altura", p).AddComponent<Slider>();
        slider.Place(Anchor.Top, 0f, 92f, 340f, 28f);
        slider.MinValue = RideHeight.Lowest;
        slider.MaxValue = RideHeight.Highest;
        var save = UiKit.Button(p, "SalvarAltura", "Salvar altura", Anchor.TopLeft, 20f, 132f, 200f, 48f, UiKit.Green, null, 22f);
        var saved = UiKit.Label(p, "AlturaSalva", AlturaNoPainel.TextoSalva, Anchor.TopLeft, 230f, 132f, 140f, 48f, 20f, TextAlign.Left,
            new Rgba(0.55f, 0.9f, 0.55f));
        saved.Owner.SetActive(false);

        var wheelsPrevious = UiKit.Button(p, "RodasAnterior", "‹", Anchor.Top, -130f, 190f, 60f, 48f, UiKit.Blue, null, 34f);
        var wheelsText = UiKit.Label(p, "RodasTitulo", "Rodas", Anchor.Top, 0f, 190f, 180f, 48f, 24f);
        var wheelsNext = UiKit.Button(p, "RodasProxima", "›", Anchor.Top, 130f, 190f, 60f, 48f, UiKit.Blue, null, 34f);

        var boxPrevious = UiKit.Button(p, "CaixaAnterior", "‹", Anchor.Top, -130f, 246f, 60f, 48f, UiKit.Blue, null, 34f);
        var boxText = UiKit.Label(p, "CaixaTitulo", "Caixa", Anchor.Top, 0f, 246f, 180f, 48f, 24f);
        var boxNext = UiKit.Button(p, "CaixaProxima", "›", Anchor.Top, 130f, 246f, 60f, 48f, UiKit.Blue, null, 34f);

        var field = new SceneObject(host, "EnderecoSkin", p).AddComponent<InputField>();
        field.Place(Anchor.Top, 0f, 302f, 340f, 40f);
        field.Placeholder = "Endereço da imagem (http://…)";
        field.FontSize = 18f;
        // Right under the address, so a refusal is read next to what was typed.
        var message = UiKit.Label(p, "MensagemSkin", "", Anchor.Top, 0f, 344f, 360f, 36f, 15f, color: Rgba.Hex("#FF8A80"));
        var skinMessage = message.Owner.AddComponent<MensagemTemporaria>();
        skinMessage.Texto = message;
        var apply = UiKit.Button(p, "AplicarSkin", "Aplicar skin", Anchor.Top, 0f, 384f, 220f, 48f, UiKit.Green, null, 22f);

        // The box buttons only touch the shared choice, so they need no car.
        var boxes = p.AddComponent<EscolhaCaixa>();
        boxes.Quantidade = SoundBoxes.All.Count;
        boxPrevious.OnClick.AddListener(boxes.Anterior);
        boxNext.OnClick.AddListener(boxes.Proxima);
        var numbers = p.AddComponent<NumeroDaEscolha>();
        numbers.Rodas = wheelsText;
        numbers.Caixa = boxText;
        numbers.QuantidadeCaixas = SoundBoxes.All.Count;

        var controls = canvas.AddComponent<CustomisationControls>();
        controls.Panel = p;
        controls.Toggle = toggle;
        controls.Height = slider;
        controls.SaveHeight = save;
        controls.HeightValue = heightValue;
        controls.HeightSaved = saved.Owner;
        controls.WheelsPrevious = wheelsPrevious;
        controls.WheelsNext = wheelsNext;
        controls.BoxPrevious = boxPrevious;
        controls.BoxNext = boxNext;
        controls.SkinAddress = field;
        controls.ApplySkin = apply;
        controls.SkinMessage = skinMessage;
        p.SetActive(false);
        return controls;
    }

    /// <summary>
    /// The panel for a showroom's cars: each car carries its wheel, sound-box, ride and skin scripts (only the shown,
    /// active car runs them), and one height rig is pointed at the shown car's wheels so every car rides at the same height.
    /// </summary>
    public static CustomisationControls BuildForShowroom(Host host, SceneObject canvas, IReadOnlyList<CarRig> rigs)
    {
        var ui = BuildUi(canvas, Anchor.TopLeft, 24f, 90f, 120f, 160f);
        var ownedOnly = canvas.AddComponent<SoCarroComprado>();
        ownedOnly.Mostrar = new[] { ui.Toggle.Owner };
        ownedOnly.Fechar = new[] { ui.Panel };
        ownedOnly.Vagas = rigs.Count;

        var wheelsPerSlot = new WheelCollider[rigs.Count][];
        var skins = new URL_texture[rigs.Count];
        SeleçaoRodas? wheels = null;
        for (int s = 0; s < rigs.Count; s++)
        {
            var rig = rigs[s];
            CarCustomisation.RideOnWheels(rig);
            var w = CarCustomisation.AddWheelsAndBox(rig);
            wheels ??= w;
            skins[s] = CarCustomisation.AddSkin(rig, ui.SkinAddress);
            skins[s].mensagem = ui.SkinMessage;
            wheelsPerSlot[s] = rig.Wheels;
        }
        // Next and Previous step the shared choice, so any car's script serves the buttons.
        if (wheels is not null)
        {
            ui.WheelsPrevious.OnClick.AddListener(wheels.Previous);
            ui.WheelsNext.OnClick.AddListener(wheels.Next);
        }
        ui.ApplySkin.OnClick.AddListener(() =>
        {
            int slot = DataGame.SelectionIndexCar;
            if (slot >= 0 && slot < skins.Length)
                skins[slot].skin();
        });

        // Created in this order so the pointer runs first, and the saved travel is on the wheels before the slider takes its base.
        var obj = new SceneObject(host, "AlturaDoCarro");
        var follow = obj.AddComponent<RodasDoCarroMostrado>();
        var save = obj.AddComponent<SaveSuspension>();
        var height = obj.AddComponent<SuspAr>();
        follow.RodasPorVaga = wheelsPerSlot;
        follow.Altura = height;
        follow.Salvar = save;
        save.Botao = ui.SaveHeight;
        height.Alltura = ui.Height;
        if (wheelsPerSlot.Length > 0)
        {
            int slot = Math.Clamp(DataGame.SelectionIndexCar, 0, wheelsPerSlot.Length - 1);
            save.Cools = wheelsPerSlot[slot];
            height.rodas = wheelsPerSlot[slot];
        }
        ShowHeight(obj, height, ui);
        return ui;
    }

    /// <summary>The height's number, the slider's range round the stored height and the save confirmation; after the slider script.</summary>
    public static AlturaNoPainel ShowHeight(SceneObject on, SuspAr height, CustomisationControls ui)
    {
        var shown = on.AddComponent<AlturaNoPainel>();
        shown.Altura = height;
        shown.Valor = ui.HeightValue;
        shown.Salvar = ui.SaveHeight;
        shown.Confirmacao = ui.HeightSaved;
        return shown;
    }
}
