using Garagem.Content;
using Garagem.Customisation;
using Garagem.Platform.Physics;
using Garagem.Platform.Ui;
using Garagem.Progress;

namespace Garagem.Scenes;

/// <summary>The customisation scripts every customisable car carries, whichever scene it stands in.</summary>
internal static class CarCustomisation
{
    /// <summary>Wheel set to build a car with: the chosen one, taken round the fifteen sets.</summary>
    public static int InitialWheelSet() => SeleçaoRodas.Wrap(DataGame.RodasIndex);

    /// <summary>Sound box to build a car with: the chosen one, or box 0 when the choice names none (the script then hides them all).</summary>
    public static int InitialSoundBox()
    {
        int box = DataGame.IndexCaixas;
        return box >= 0 && box < SoundBoxes.All.Count ? box : 0;
    }

    /// <summary>
    /// Makes the body follow the wheels' travel. Travel 0, the lowest the height slider reaches and what a first run
    /// stores, is the body as the factory built it; more travel lifts it over wheels that stay on the ground.
    /// </summary>
    public static SuspensionBody RideOnWheels(CarRig rig)
    {
        var ride = rig.Root.AddComponent<SuspensionBody>();
        ride.Body = rig.Body.Transform;
        ride.Wheels = rig.Wheels;
        ride.BaseHeight = rig.Body.Transform.LocalPosition.Y;
        return ride;
    }

    /// <summary>Wheel-set and sound-box scripts over the car's own wheel models and boxes.</summary>
    public static SeleçaoRodas AddWheelsAndBox(CarRig rig)
    {
        var wheels = rig.Root.AddComponent<SeleçaoRodas>();
        wheels.Rodas = rig.WheelModels;
        rig.Root.AddComponent<SelectionCaixas>().Caixas = rig.SoundBoxes;
        return wheels;
    }

    /// <summary>The skin download on the body, over one paint shared by the body and its panels.</summary>
    public static URL_texture AddSkin(CarRig rig, InputField field)
    {
        rig.UseOwnPaint();
        var skin = rig.Body.AddComponent<URL_texture>();
        skin.inputText = field;
        return skin;
    }
}
