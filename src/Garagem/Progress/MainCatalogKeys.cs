namespace Garagem.Progress;

/// <summary>Preference keys of the main catalogue's progress.</summary>
public static class MainCatalogKeys
{
    public const string Suspension = "SuspensionCar";
    public const string WheelSet = "WheelTransform";
    public const string SoundBox = "SomObject";
    public const string Money = "Dinheiro";

    /// <summary>Number of car slots with a key (slots 0 to 14; no showroom offers slot 14).</summary>
    public const int SlotCount = 15;

    /// <summary>Car key of each slot: "Carro" for slot 0, then "Carro1" to "Carro14".</summary>
    public static readonly string[] Car = BuildCarKeys();

    private static string[] BuildCarKeys()
    {
        var keys = new string[SlotCount];
        keys[0] = "Carro";
        for (int s = 1; s < SlotCount; s++)
            keys[s] = "Carro" + s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return keys;
    }
}
