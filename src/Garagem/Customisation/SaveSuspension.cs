using Garagem.Platform.Physics;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Garagem.Progress;

namespace Garagem.Customisation;

/// <summary>
/// Puts the saved travel back on the car's four wheels when it starts, copies the wheels' travel into the progress
/// values every frame, and stores the height when its button is pressed.
/// </summary>
public sealed class SaveSuspension : Script
{
    /// <summary>The car's wheels: 0 and 1 front, 2 and 3 rear; further entries are ignored.</summary>
    public WheelCollider[] Cools = Array.Empty<WheelCollider>();

    /// <summary>The save button.</summary>
    public Button Botao = null!;

    protected override void OnFirstFrame()
    {
        Cools[0].SuspensionDistance = DataGame.SuspensionFront;
        Cools[1].SuspensionDistance = DataGame.SuspensionFront;
        Cools[2].SuspensionDistance = DataGame.SuspensionRear;
        Cools[3].SuspensionDistance = DataGame.SuspensionRear;
        Botao.OnClick.AddListener(Save);
    }

    protected override void OnFrame()
    {
        // Wheel 2 speaks for the rear and wheel 0 for the front.
        DataGame.SuspensionRear = Cools[2].SuspensionDistance;
        DataGame.SuspensionFront = Cools[0].SuspensionDistance;
    }

    // One stored value: the next start loads it into both axles.
    private void Save() => Prefs.SetFloat(MainCatalogKeys.Suspension, DataGame.SuspensionRear);
}
