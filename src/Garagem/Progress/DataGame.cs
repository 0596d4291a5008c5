using Garagem.Platform;

namespace Garagem.Progress;

/// <summary>
/// The saved-progress store of the main catalogue. Its values are process-wide statics that the garage
/// and customisation scripts read and write by name; the script on the object tagged "DATA" keeps a single
/// store alive and loads (or creates) every key before its first frame.
/// </summary>
public sealed class DataGame : Script
{
    /// <summary>Tag of the store objects.</summary>
    public const string StoreTag = "DATA";

    public static float SuspensionRear;
    public static float SuspensionFront;

    /// <summary>The money balance.</summary>
    public static float Result;

    public static int RodasIndex;
    public static int IndexCaixas;

    /// <summary>The car slot shown in the showroom and placed in the driving scene; never stored.</summary>
    public static int SelectionIndexCar;

    /// <summary>Ownership value per slot (index = slot): exactly 1 means owned.</summary>
    internal static readonly float[] Ownership = new float[MainCatalogKeys.SlotCount];

    /// <summary>Owned flag per slot, set by the showrooms; never stored.</summary>
    internal static readonly bool[] Owned = new bool[MainCatalogKeys.SlotCount];

    /// <summary>Result of the tag search made at creation.</summary>
    public SceneObject[] Datas = Array.Empty<SceneObject>();

    public static float Carro1Float { get => Ownership[0]; set => Ownership[0] = value; }
    public static float Carro2Float { get => Ownership[1]; set => Ownership[1] = value; }
    public static float Carro3Float { get => Ownership[2]; set => Ownership[2] = value; }
    public static float Carro4Float { get => Ownership[3]; set => Ownership[3] = value; }
    public static float Carro5Float { get => Ownership[4]; set => Ownership[4] = value; }
    public static float Carro6Float { get => Ownership[5]; set => Ownership[5] = value; }
    public static float Carro7Float { get => Ownership[6]; set => Ownership[6] = value; }
    public static float Carro8Float { get => Ownership[7]; set => Ownership[7] = value; }
    public static float Carro9Float { get => Ownership[8]; set => Ownership[8] = value; }
    public static float Carro10Float { get => Ownership[9]; set => Ownership[9] = value; }
    public static float Carro11Float { get => Ownership[10]; set => Ownership[10] = value; }
    public static float Carro12Float { get => Ownership[11]; set => Ownership[11] = value; }
    public static float Carro13Float { get => Ownership[12]; set => Ownership[12] = value; }
    public static float Carro14Float { get => Ownership[13]; set => Ownership[13] = value; }
    public static float Carro15Float { get => Ownership[14]; set => Ownership[14] = value; }

    public static bool Carro1 { get => Owned[0]; set => Owned[0] = value; }
    public static bool Carro2 { get => Owned[1]; set => Owned[1] = value; }
    public static bool Carro3 { get => Owned[2]; set => Owned[2] = value; }
    public static bool Carro4 { get => Owned[3]; set => Owned[3] = value; }
    public static bool Carro5 { get => Owned[4]; set => Owned[4] = value; }
    public static bool Carro6 { get => Owned[5]; set => Owned[5] = value; }
    public static bool Carro7 { get => Owned[6]; set => Owned[6] = value; }
    public static bool Carro8 { get => Owned[7]; set => Owned[7] = value; }
    public static bool Carro9 { get => Owned[8]; set => Owned[8] = value; }
    public static bool Carro10 { get => Owned[9]; set => Owned[9] = value; }
    public static bool Carro11 { get => Owned[10]; set => Owned[10] = value; }
    public static bool Carro12 { get => Owned[11]; set => Owned[11] = value; }
    public static bool Carro13 { get => Owned[12]; set => Owned[12] = value; }
    public static bool Carro14 { get => Owned[13]; set => Owned[13] = value; }
    public static bool Carro15 { get => Owned[14]; set => Owned[14] = value; }

    /// <summary>Ownership value of a slot (0-based).</summary>
    public static float OwnershipOf(int slot) => Ownership[slot];

    /// <summary>Whether a slot's owned flag is set (0-based).</summary>
    public static bool IsOwned(int slot) => Owned[slot];

    /// <summary>Puts every static back to its application-start value.</summary>
    internal static void ResetStatics()
    {
        SuspensionRear = 0f;
        SuspensionFront = 0f;
        Result = 0f;
        RodasIndex = 0;
        IndexCaixas = 0;
        SelectionIndexCar = 0;
        Array.Clear(Ownership);
        Array.Clear(Owned);
    }

    protected override void OnCreated() => Datas = KeepSingleStore(Owner);

    /// <summary>Single-instance rule of both stores: with two or more objects tagged "DATA", the first one found goes
    /// (possibly the caller's own); the caller's object survives scene loads either way. Returns the search result.</summary>
    internal static SceneObject[] KeepSingleStore(SceneObject own)
    {
        var found = SceneObject.FindWithTag(StoreTag);
        if (found.Length >= 2)
            SceneObject.Destroy(found[0]);
        SceneObject.KeepAlive(own);
        return found;
    }

    protected override void OnFirstFrame() => LoadOrCreateAll();

    /// <summary>The store object of the boot scene, for a run that starts in another scene: made before that scene is
    /// built and loaded at once, because scene builders and first frames read (and then store) the progress.</summary>
    internal static DataGame AddStartStore(Host host)
    {
        var store = new SceneObject(host, "DATA") { Tag = StoreTag }.AddComponent<DataGame>();
        LoadOrCreateAll();
        return store;
    }

    /// <summary>The load-or-create pass over the main catalogue's keys, in the order of the key table.</summary>
    internal static void LoadOrCreateAll()
    {
        LoadOrCreateSuspension(MainCatalogKeys.Suspension, ref SuspensionRear, ref SuspensionFront);
        // The key keeps what it holds until the next save; only a height the slider can make reaches the wheels.
        SuspensionRear = RideHeight.FromStored(SuspensionRear);
        SuspensionFront = RideHeight.FromStored(SuspensionFront);

        RodasIndex = LoadOrCreate(MainCatalogKeys.WheelSet, RodasIndex);
        IndexCaixas = LoadOrCreate(MainCatalogKeys.SoundBox, IndexCaixas);
        Result = LoadMoney(MainCatalogKeys.Money, Result);
        for (int s = 0; s < MainCatalogKeys.SlotCount; s++)
            Ownership[s] = LoadOrCreate(MainCatalogKeys.Car[s], Ownership[s]);
    }

    /// <summary>One stored travel for both axles; a missing key is set from the rear, then again from the front, which stays.</summary>
    internal static void LoadOrCreateSuspension(string key, ref float rear, ref float front)
    {
        if (Prefs.HasKey(key))
        {
            float travel = Prefs.GetFloat(key);
            rear = travel;
            front = travel;
            return;
        }
        Prefs.SetFloat(key, rear);
        Prefs.SetFloat(key, front);
    }

    internal static int LoadOrCreate(string key, int current)
    {
        if (Prefs.HasKey(key))
            return Prefs.GetInt(key);
        Prefs.SetInt(key, current);
        return current;
    }

    /// <summary>
    /// A balance key: like any float, except that a stored value that is not a number or not finite (NaN, ±∞) loads
    /// as 0 with a log line; it would show as "NaN" or "∞" and block or allow every purchase for ever. Any finite value,
    /// negative or huge, loads as it is (a negative balance shows as such and blocks purchases).
    /// </summary>
    internal static float LoadMoney(string key, float current)
    {
        float loaded = LoadOrCreate(key, current);
        if (float.IsFinite(loaded))
            return loaded;
        Log.Error("🚨 Saldo guardado em \"" + key + "\" não é um número finito (" + loaded.ToString(System.Globalization.CultureInfo.InvariantCulture) + "); começa em 0.");
        return 0f;
    }

    internal static float LoadOrCreate(string key, float current)
    {
        if (Prefs.HasKey(key))
            return Prefs.GetFloat(key);
        Prefs.SetFloat(key, current);
        return current;
    }
}
