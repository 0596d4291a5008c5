using Garagem.Customisation;
using Garagem.Platform;
using Garagem.Platform.Ui;

namespace Garagem.Scenes;

/// <summary>The controls of a "Personalizar" panel, kept on its canvas so a car built later can find and use them.</summary>
internal sealed class CustomisationControls : Component
{
    public SceneObject Panel = null!;
    public Button Toggle = null!;
    public Slider Height = null!;
    public Button SaveHeight = null!;
    public Label? HeightValue;
    public SceneObject? HeightSaved;
    public Button WheelsPrevious = null!;
    public Button WheelsNext = null!;
    public Button BoxPrevious = null!;
    public Button BoxNext = null!;
    public InputField SkinAddress = null!;
    public Button ApplySkin = null!;
    public MensagemTemporaria SkinMessage = null!;

    /// <summary>The debug panel and its button, in the driving scene only.</summary>
    public SceneObject? DebugPanel;
    public Button? DebugToggle;
    public Slider? TestSlider;
}
