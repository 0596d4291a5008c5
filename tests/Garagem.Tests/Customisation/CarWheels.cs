/*
 * Builds the smallest car the suspension tests need, and makes sliders and buttons on its canvas,
 * in the host that owns the canvas.
 */
using Garagem.Platform.Physics;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Customisation;

/// <summary>A bare car: a root with a body and four physics wheels (FL, FR, RL, RR), plus a canvas for sliders and buttons.</summary>
internal sealed class CarWheels
{
    public CarWheels(TestWorld world, float travel = 0.2f)
    {
        Root = world.Object("Carro");
        Body = world.Object("Carroceria", Root);
        Wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            Wheels[i] = world.Object("Roda" + i, Root).AddComponent<WheelCollider>();
            // All four wheels start with the same travel, 0.2 unless the test asks otherwise, and
            // many expected sums in the tests start from that number.
            Wheels[i].SuspensionDistance = travel;
        }
        Canvas = world.Object("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public SceneObject Root { get; }
    public SceneObject Body { get; }
    public WheelCollider[] Wheels { get; }
    public SceneObject Canvas { get; }

    /// <summary>
    /// Copies the values in wheel order into a new array, so a result does not change when the
    /// wheels move later.
    /// </summary>
    public float[] Travel() => Wheels.Select(w => w.SuspensionDistance).ToArray();

    public Slider Slider(float min, float max, float y = 0f)
    {
        var slider = new SceneObject(Canvas.Host, "Slider", Canvas).AddComponent<Slider>();
        slider.Place(Anchor.Center, 0f, y, 400f, 30f);
        slider.MinValue = min;
        slider.MaxValue = max;
        return slider;
    }

    /// <summary>
    /// The caller chooses y so that a button does not lie under another control and a simulated
    /// click can reach it.
    /// </summary>
    public Button Button(string name, float y)
    {
        var button = new SceneObject(Canvas.Host, name, Canvas).AddComponent<Button>();
        button.Place(Anchor.Center, 0f, y, 200f, 50f);
        return button;
    }
}
