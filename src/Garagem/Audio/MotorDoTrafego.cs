using Garagem.Content;
using Garagem.Driving;
using Garagem.Platform;

namespace Garagem.Audio;

/// <summary>
/// On a traffic car: the engine it sounds like when it is among the nearest (<see cref="SomDoTrafego"/> does the
/// sounding). Plain data: it reads no keys and writes nothing, unlike the player's <see cref="SomMotor"/>.
/// </summary>
public sealed class MotorDoTrafego : Component
{
    public EngineFamily Familia = EngineFamily.FourCylinder;

    public ControleCarro? Controle;

    /// <summary>Equips a traffic car with its engine's data (its family from the catalogue).</summary>
    public static MotorDoTrafego Equip(SceneObject root, CarDefinition car, ControleCarro control)
    {
        var m = root.AddComponent<MotorDoTrafego>();
        m.Familia = EngineProfile.FamilyOf(car);
        m.Controle = control;
        return m;
    }
}
