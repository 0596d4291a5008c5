using Garagem.Content;
using Garagem.Customisation;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Progress;

namespace Garagem.Scenes;

/// <summary>Customisation in the driving scenes: the panels on the canvas, and the scripts on the spawned car that use them.</summary>
internal static class DriveCustomisation
{
    /// <summary>Name of the car's child that carries the front-suspension test script; active while debugging.</summary>
    public const string DebugObjectName = "DepuracaoSuspensao";

    /// <summary>The "Personalizar" panel and the "Depuração" panel with the front-suspension test slider.</summary>
    public static CustomisationControls BuildUi(SceneObject canvas)
    {
        var ui = CustomisationPanel.BuildUi(canvas, Anchor.TopRight, -24f, 20f, -24f, 160f);

        var debug = UiKit.Panel(canvas, "PainelDepuracao", Anchor.TopLeft, 24f, 90f, 380f, 110f, UiKit.Dark);
        debug.Roundness = 0.1f;
        UiKit.Label(debug.Owner, "Titulo", "Suspensão dianteira (teste)", Anchor.Top, 0f, 10f, 340f, 30f, 22f);
        var slider = new SceneObject(canvas.Host, "SliderTesteSusp", debug.Owner).AddComponent<Slider>();
        slider.Place(Anchor.Top, 0f, 58f, 340f, 28f);
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        debug.Owner.SetActive(false);
        var toggle = UiKit.Button(canvas, "Depuracao", "Depuração", Anchor.TopRight, -24f, 90f, 200f, 56f, UiKit.Dark, null, 22f);

        ui.DebugPanel = debug.Owner;
        ui.DebugToggle = toggle;
        ui.TestSlider = slider;
        return ui;
    }

    /// <summary>
    /// Gives a driving car its customisation scripts, bound to the panel of the scene it is spawned in. The saved travel
    /// goes on before the height slider takes its base, so the car drives at the height last saved.
    /// </summary>
    public static void Dress(Host host, CarRig rig)
    {
        CarCustomisation.RideOnWheels(rig);
        var ui = FindControls(host);
        if (ui is null)
        {
            // Outside a driving scene there is no panel: the car still shows the chosen wheels and box.
            CarCustomisation.AddWheelsAndBox(rig);
            return;
        }

        // The saved travel is on the wheels before any first frame, so the slider's base is the saved height whichever
        // script starts first. Each frame the slider sets the travel, then the save script copies it, then the test
        // slider (last, and only while debugging) overrides the front wheels: the shared height never takes the test value.
        for (int i = 0; i < rig.Wheels.Length; i++)
            rig.Wheels[i].SuspensionDistance = i < 2 ? DataGame.SuspensionFront : DataGame.SuspensionRear;
        var height = rig.Root.AddComponent<SuspAr>();
        height.rodas = rig.Wheels;
        height.Alltura = ui.Height;
        var save = rig.Root.AddComponent<SaveSuspension>();
        save.Cools = rig.Wheels;
        save.Botao = ui.SaveHeight;
        CustomisationPanel.ShowHeight(rig.Root, height, ui);

        var wheels = CarCustomisation.AddWheelsAndBox(rig);
        ui.WheelsPrevious.OnClick.AddListener(wheels.Previous);
        ui.WheelsNext.OnClick.AddListener(wheels.Next);

        var skin = CarCustomisation.AddSkin(rig, ui.SkinAddress);
        skin.mensagem = ui.SkinMessage;
        ui.ApplySkin.OnClick.AddListener(skin.skin);

        if (ui.DebugPanel is not { } panel || ui.DebugToggle is not { } toggle || ui.TestSlider is not { } slider)
            return;
        // Created last and inactive: while debugging it runs after the height slider, so the front wheels follow it.
        var debug = new SceneObject(host, DebugObjectName, rig.Root);
        debug.SetActive(false);
        var test = debug.AddComponent<TesteSuspUI>();
        test.sliderSusp = slider;
        test.colliders = new CollidersWheels { FL = rig.Wheels[0], FR = rig.Wheels[1] };
        test.mesh = new MeshWheels { FL = rig.Wheels[0].Transform, FR = rig.Wheels[1].Transform };
        toggle.OnClick.AddListener(() =>
        {
            bool on = !panel.ActiveSelf;
            panel.SetActive(on);
            debug.SetActive(on);
        });
    }

    private static CustomisationControls? FindControls(Host host)
    {
        var roots = host.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i].ActiveInHierarchy)
                continue;
            if (roots[i].GetComponent<CustomisationControls>() is { IsDestroyed: false } controls)
                return controls;
        }
        return null;
    }
}
