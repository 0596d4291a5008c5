/*
 * Holds the second catalogue's progress in statics and fills them from Prefs on the script's first
 * frame. The loading helpers and the single-instance rule come from DataGame, so a change there
 * affects both stores. Each load reads a key that exists and otherwise creates it from the
 * static's current value. The numbered properties are views on three arrays, which lets the load
 * loop by index while other code uses names. Assigning a static changes memory only; saving it is
 * up to the code that assigns it.
 */
using Garagem.Platform;

namespace Garagem.Progress;

/// <summary>
/// The second catalogue's store: built like <see cref="DataGame"/> (same tag, same single-instance rule, same
/// load-or-create pass) over keys of its own. Its values are statics apart from <see cref="DataGame"/>'s.
/// </summary>
public sealed class DataGame1 : Script
{
    public static float SuspensionRear;
    public static float SuspensionFront;
    public static float Result;
    /// <summary>
    /// This index and the next have statics of their own here but are loaded from the main
    /// catalogue's keys.
    /// </summary>
    public static int RodasIndex;
    public static int IndexCaixas;
    /// <summary>
    /// Each of these four values has a Usar counterpart below, stored under a separate key.
    /// </summary>
    public static float FixaFloat;
    public static float MediaFloat;
    public static float BaixaFloat;
    public static float OriginalFloat;
    public static float UsarFixaFloat;
    public static float UsarMediaFloat;
    public static float UsarBaixaFloat;
    public static float UsarOriginalFloat;
    public static float ChaveKeyFloat;
    public static float Cash;

    /// <summary>One value per car (index = slot), "CarroZVK1" to "CarroZVK7".</summary>
    internal static readonly float[] Cars = new float[SecondCatalogKeys.CarCount];

    /// <summary>One value per sound box (index = box - 1).</summary>
    internal static readonly float[] Boxes = new float[SecondCatalogKeys.SoundBoxCount];

    /// <summary>One use value per sound box (index = box - 1).</summary>
    internal static readonly float[] UseBoxes = new float[SecondCatalogKeys.SoundBoxCount];

    /// <summary>Result of the tag search made at creation.</summary>
    public SceneObject[] Datas = Array.Empty<SceneObject>();

    /// <summary>
    /// Property number n maps to index n - 1, so Carro3Float reads and writes Cars[2] directly,
    /// with no second copy to keep in step.
    /// </summary>
    public static float Carro1Float { get => Cars[0]; set => Cars[0] = value; }
    public static float Carro2Float { get => Cars[1]; set => Cars[1] = value; }
    public static float Carro3Float { get => Cars[2]; set => Cars[2] = value; }
    public static float Carro4Float { get => Cars[3]; set => Cars[3] = value; }
    public static float Carro5Float { get => Cars[4]; set => Cars[4] = value; }
    public static float Carro6Float { get => Cars[5]; set => Cars[5] = value; }
    public static float Carro7Float { get => Cars[6]; set => Cars[6] = value; }

    /// <summary>
    /// Same mapping for the sound boxes: Caixa8Float is Boxes[7], so the array needs at least eight
    /// entries.
    /// </summary>
    public static float Caixa1Float { get => Boxes[0]; set => Boxes[0] = value; }
    public static float Caixa2Float { get => Boxes[1]; set => Boxes[1] = value; }
    public static float Caixa3Float { get => Boxes[2]; set => Boxes[2] = value; }
    public static float Caixa4Float { get => Boxes[3]; set => Boxes[3] = value; }
    public static float Caixa5Float { get => Boxes[4]; set => Boxes[4] = value; }
    public static float Caixa6Float { get => Boxes[5]; set => Boxes[5] = value; }
    public static float Caixa7Float { get => Boxes[6]; set => Boxes[6] = value; }
    public static float Caixa8Float { get => Boxes[7]; set => Boxes[7] = value; }

    /// <summary>
    /// Entry b here belongs to the same box as Boxes[b].
    /// </summary>
    public static float UsarCaixa1Float { get => UseBoxes[0]; set => UseBoxes[0] = value; }
    public static float UsarCaixa2Float { get => UseBoxes[1]; set => UseBoxes[1] = value; }
    public static float UsarCaixa3Float { get => UseBoxes[2]; set => UseBoxes[2] = value; }
    public static float UsarCaixa4Float { get => UseBoxes[3]; set => UseBoxes[3] = value; }
    public static float UsarCaixa5Float { get => UseBoxes[4]; set => UseBoxes[4] = value; }
    public static float UsarCaixa6Float { get => UseBoxes[5]; set => UseBoxes[5] = value; }
    public static float UsarCaixa7Float { get => UseBoxes[6]; set => UseBoxes[6] = value; }
    public static float UsarCaixa8Float { get => UseBoxes[7]; set => UseBoxes[7] = value; }

    /// <summary>Puts every static back to its application-start value.</summary>
    internal static void ResetStatics()
    {
        // Only memory is reset; the stored keys stay and are read again by the next load. A static
        // added to this class needs a line here too, or its value would survive the reset.
        SuspensionRear = 0f;
        SuspensionFront = 0f;
        Result = 0f;
        RodasIndex = 0;
        IndexCaixas = 0;
        FixaFloat = 0f;
        MediaFloat = 0f;
        BaixaFloat = 0f;
        OriginalFloat = 0f;
        UsarFixaFloat = 0f;
        UsarMediaFloat = 0f;
        UsarBaixaFloat = 0f;
        UsarOriginalFloat = 0f;
        ChaveKeyFloat = 0f;
        Cash = 0f;
        // The arrays are readonly fields, so they are zeroed in place and references to them stay
        // valid.
        Array.Clear(Cars);
        Array.Clear(Boxes);
        Array.Clear(UseBoxes);
    }

    // Both stores carry the same tag, so this counts the main store too and may destroy it (or this one).
    protected override void OnCreated() => Datas = DataGame.KeepSingleStore(Owner);

    protected override void OnFirstFrame()
    {
        // The type of the static picks the overload: float values go through GetFloat and int
        // values through GetInt. Changing a field's type therefore changes how its key is read.
        ChaveKeyFloat = DataGame.LoadOrCreate(SecondCatalogKeys.KeyItem, ChaveKeyFloat);

        DataGame.LoadOrCreateSuspension(SecondCatalogKeys.Suspension, ref SuspensionRear, ref SuspensionFront);

        // If DataGame has already created these two keys, its values are loaded here; if they are
        // missing, this store creates them from its own statics.
        RodasIndex = DataGame.LoadOrCreate(MainCatalogKeys.WheelSet, RodasIndex);
        IndexCaixas = DataGame.LoadOrCreate(MainCatalogKeys.SoundBox, IndexCaixas);
        // The two balances have separate keys. LoadMoney turns a stored NaN or infinity into 0 in
        // memory and leaves the key as it was.
        Result = DataGame.LoadMoney(SecondCatalogKeys.Money, Result);
        Cash = DataGame.LoadMoney(SecondCatalogKeys.Cash, Cash);
        // The key table and the array share the index: s = 2 loads the value seen as Carro3Float.
        for (int s = 0; s < SecondCatalogKeys.CarCount; s++)
            Cars[s] = DataGame.LoadOrCreate(SecondCatalogKeys.Car[s], Cars[s]);

        FixaFloat = DataGame.LoadOrCreate(SecondCatalogKeys.PresetFixed, FixaFloat);
        MediaFloat = DataGame.LoadOrCreate(SecondCatalogKeys.PresetMedium, MediaFloat);
        BaixaFloat = DataGame.LoadOrCreate(SecondCatalogKeys.PresetLow, BaixaFloat);
        OriginalFloat = DataGame.LoadOrCreate(SecondCatalogKeys.PresetFactory, OriginalFloat);
        // The order differs from that of the fields, but each line pairs its own key and static,
        // so the values do not depend on it.
        UsarFixaFloat = DataGame.LoadOrCreate(SecondCatalogKeys.UseFixed, UsarFixaFloat);
        UsarBaixaFloat = DataGame.LoadOrCreate(SecondCatalogKeys.UseLow, UsarBaixaFloat);
        UsarMediaFloat = DataGame.LoadOrCreate(SecondCatalogKeys.UseMedium, UsarMediaFloat);
        UsarOriginalFloat = DataGame.LoadOrCreate(SecondCatalogKeys.UseFactory, UsarOriginalFloat);

        for (int b = 0; b < SecondCatalogKeys.SoundBoxCount; b++)
            Boxes[b] = DataGame.LoadOrCreate(SecondCatalogKeys.SoundBox[b], Boxes[b]);
        // A separate pass, so on a new save the keys of all boxes are created before the first use
        // key.
        for (int b = 0; b < SecondCatalogKeys.SoundBoxCount; b++)
            UseBoxes[b] = DataGame.LoadOrCreate(SecondCatalogKeys.UseSoundBox[b], UseBoxes[b]);
    }
}
