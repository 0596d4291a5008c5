using Garagem.Platform;
using Garagem.Progress;

namespace Garagem.Customisation;

/// <summary>
/// Shows one of fifteen wheel sets of four wheel models each, from <see cref="DataGame.RodasIndex"/>, and stores the
/// choice under "WheelTransform" every frame. Choosing wheels costs nothing.
/// </summary>
/// <remarks>
/// The index wraps: <see cref="Next"/> at set 14 goes to set 0 and <see cref="Previous"/> at set 0 to set 14, and an
/// index outside 0..14 that reaches the frame update (a hand-edited preference file, say) is wrapped into range
/// before it is used, so it can never point outside <see cref="Rodas"/>.
/// </remarks>
public sealed class SeleçaoRodas : Script
{
    public const int WheelSetCount = 15;
    public const int WheelsPerSet = 4;

    /// <summary>The wheel models: set k is entries 4k to 4k + 3 (60 entries).</summary>
    public SceneObject[] Rodas = Array.Empty<SceneObject>();

    /// <summary>A wheel price; not read.</summary>
    public float ValorRoda;

    /// <summary>A buy panel; not read.</summary>
    public SceneObject? ComprarItem;

    /// <summary>A not-enough-money panel; not read.</summary>
    public SceneObject? DinheiroInsuficiente;

    public void Next() => DataGame.RodasIndex = Wrap(DataGame.RodasIndex + 1);

    public void Previous() => DataGame.RodasIndex = Wrap(DataGame.RodasIndex - 1);

    /// <summary>The wheel set an index stands for: the index taken round the fifteen sets.</summary>
    public static int Wrap(int index)
    {
        int set = index % WheelSetCount;
        return set < 0 ? set + WheelSetCount : set;
    }

    protected override void OnFrame()
    {
        int set = Wrap(DataGame.RodasIndex);
        DataGame.RodasIndex = set;
        int first = set * WheelsPerSet;
        int end = first + WheelsPerSet;
        // One pass leaves the same objects active as "all off, then the set on", without toggling the chosen ones.
        for (int i = 0; i < Rodas.Length; i++)
            Rodas[i].SetActive(i >= first && i < end);
        Prefs.SetInt(MainCatalogKeys.WheelSet, set);
    }
}
