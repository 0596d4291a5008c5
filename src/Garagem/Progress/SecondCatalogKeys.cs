/*
 * Names the preference keys under which DataGame1 loads its values, as constants for single values
 * and as tables built once for the numbered cars and sound boxes. Changing a key's text leaves
 * progress stored under the old text unread.
 */
using System.Globalization;

namespace Garagem.Progress;

/// <summary>Preference keys of the second catalogue's store.</summary>
public static class SecondCatalogKeys
{
    public const string KeyItem = "ChaveKey";
    public const string Suspension = "Suspension";
    public const string Money = "DinheiroZVK";
    public const string Cash = "CashZVK";
    public const string PresetFixed = "SuspFixa";
    public const string PresetMedium = "SuspMedia";
    public const string PresetLow = "SuspBaixa";
    public const string PresetFactory = "SuspOriginal";
    public const string UseFixed = "UsarFixa";
    public const string UseLow = "UsarBaixa";
    public const string UseMedium = "UsarMedia";
    public const string UseFactory = "UsarOriginal";

    /// <summary>Car slots of the second catalogue.</summary>
    public const int CarCount = 7;

    /// <summary>
    /// Also sizes DataGame1's two box arrays; below 8, its Caixa8Float and UsarCaixa8Float would
    /// index past the end.
    /// </summary>
    public const int SoundBoxCount = 8;

    /// <summary>"CarroZVK1" to "CarroZVK7": entry s holds slot s.</summary>
    public static readonly string[] Car = Numbered("CarroZVK", CarCount);

    /// <summary>"Caixa1" to "Caixa8".</summary>
    public static readonly string[] SoundBox = Numbered("Caixa", SoundBoxCount);

    /// <summary>"UsarCaixa1" to "UsarCaixa8".</summary>
    public static readonly string[] UseSoundBox = Numbered("UsarCaixa", SoundBoxCount);

    /// <summary>
    /// Entry i gets number i + 1: "Caixa" with 8 gives "Caixa1" at index 0 and "Caixa8" at index 7.
    /// </summary>
    private static string[] Numbered(string prefix, int count)
    {
        var keys = new string[count];
        for (int i = 0; i < count; i++)
            keys[i] = prefix + (i + 1).ToString(CultureInfo.InvariantCulture);
        return keys;
    }
}
