using System.Globalization;
using Garagem.Platform;
using Garagem.Platform.Ui;

namespace Garagem.Ads;

/// <summary>
/// Rewarded car unlocks: 22 slots, each locked (cover shown) or unlocked (activate button shown). A rewarded ad
/// unlocks the car of the last warning panel opened; every flag is cleared together at the first start 7200
/// minutes or more after the last clearing, whose local time is kept as pt-BR text whatever the player's culture
/// (the culture can change between runs; "05/01/2027" must not come back as 1 May).
/// </summary>
public sealed class AnunciosSelecao : Script
{
    public const int SlotCount = 22;
    public const string LastResetKey = "LastResetTime";
    public const int ResetIntervalMinutes = 7200;
    public const string UnlockKeyPrefix = "CarUnlock_";

    public static readonly int[] IDS = new int[SlotCount];
    public static int QualCar;
    private static AnunciosSelecao? instance;

    private static readonly string[] s_keys = MakeKeys();

    // The time text is always written this way; older saves in the player's culture are still read.
    private static readonly CultureInfo s_timeCulture = CultureInfo.GetCultureInfo("pt-BR");
    private static readonly string s_timeFormat = s_timeCulture.DateTimeFormat.ShortDatePattern + " " + s_timeCulture.DateTimeFormat.LongTimePattern;

    // The car the rewarded ad now playing was shown for, so its reward is not lost if this screen is gone by then.
    private static int s_awaitedCar;

    // The last clearing as read or written this run; null until a script has checked it.
    private static DateTime? s_lastClearing;

    public SceneObject[] Blocks = Array.Empty<SceneObject>();
    public Button[] ActivateCarButtons = Array.Empty<Button>();
    public SceneObject avisoPanel = null!;
    public Button? anuncioButton;
    private int carToUnlock;

    /// <summary>The live unlock screen, or null; never creates one.</summary>
    public static AnunciosSelecao? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
                instance = SceneObject.FindScript<AnunciosSelecao>();
            return instance;
        }
    }

    /// <summary>Local time of the next clearing, once this run has read the last one; null before.</summary>
    public static DateTime? NextClearing => s_lastClearing is { } last ? AfterInterval(last) : null;

    // Saturates at the last representable moment, so a stored year 9999 cannot throw.
    private static DateTime AfterInterval(DateTime last) =>
        last > DateTime.MaxValue.AddMinutes(-ResetIntervalMinutes) ? DateTime.MaxValue : last.AddMinutes(ResetIntervalMinutes);

    /// <summary>The car number the next reward unlocks (0: none chosen).</summary>
    internal int CarToUnlock => carToUnlock;

    internal static void ResetStatics()
    {
        Array.Clear(IDS);
        QualCar = 0;
        instance = null;
        s_awaitedCar = 0;
        s_lastClearing = null;
    }

    /// <summary>Unlocks the car (1 to 22), saves all 22 flags and refreshes the slots on screen.</summary>
    public static void UnlockCar(int carIndex)
    {
        if (carIndex < 1 || carIndex > SlotCount)
        {
            Log.Error("🚨 Carro fora dos desbloqueios: " + carIndex.ToString(CultureInfo.InvariantCulture));
            return;
        }
        IDS[carIndex - 1] = 1;
        SaveCarUnlocks();
        Instance?.UpdateCarSelectionUI();
    }

    public void ShowAvisoPanel(int carIndex)
    {
        carToUnlock = carIndex;
        avisoPanel.SetActive(true);
    }

    public void ShowRewardedAdAndUnlockCar()
    {
        var manager = AdManager.Instance;
        if (manager is not null && manager.RewardedAd is not null && manager.RewardedAd.CanShow)
        {
            s_awaitedCar = carToUnlock;
            manager.ShowRewarded();
        }
        else
        {
            Log.Error("🚨 Anúncio recompensado não está pronto.");
            manager?.RequestRewardedAd();
        }
        avisoPanel.SetActive(false);
    }

    /// <summary>The ad manager's reward: unlocks the pending car.</summary>
    public void OnRewardedAdCompleted()
    {
        // A screen opened after the ad started has no panel of its own: the car the ad was shown for is meant.
        int car = carToUnlock != 0 ? carToUnlock : s_awaitedCar;
        s_awaitedCar = 0;
        if (car == 0)
        {
            Log.Error("🚨 Recompensa recebida sem carro escolhido: nada foi desbloqueado.");
            return;
        }
        UnlockCar(car);
    }

    public void SetQualCar(int carIndex) => QualCar = carIndex;

    /// <summary>
    /// A reward handed over by the ad manager. With the unlock screen open it unlocks its pending car; without it
    /// (the player left while the ad played) the car the ad was shown for is unlocked and saved all the same, once.
    /// </summary>
    internal static void CreditReward()
    {
        var screen = Instance;
        if (screen is not null)
        {
            screen.OnRewardedAdCompleted();
            return;
        }
        int car = s_awaitedCar;
        s_awaitedCar = 0;
        if (car == 0)
        {
            Log.Error("🚨 Recompensa recebida sem carro escolhido: nada foi desbloqueado.");
            return;
        }
        UnlockCar(car);
        Log.Info("✅ Carro " + car.ToString(CultureInfo.InvariantCulture) + " desbloqueado fora da tela de desbloqueios.");
    }

    protected override void OnFirstFrame()
    {
        LoadCarUnlocks();
        CheckResetTime();
        UpdateCarSelectionUI();
    }

    protected override void OnFrame() => UpdateCarSelectionUI();

    private static void LoadCarUnlocks()
    {
        for (int i = 0; i < SlotCount; i++)
            IDS[i] = Prefs.GetInt(s_keys[i], 0);
    }

    private void CheckResetTime()
    {
        string stored = Prefs.GetString(LastResetKey, "");
        var now = Clock.LocalNow;
        if (stored.Length == 0)
        {
            StoreClearingTime(now);
            Prefs.Save();
            return;
        }
        // A time later than a whole period from now cannot be a real clearing (a clock once set to 9999): it would
        // keep the unlocks for ever, so it counts as unreadable.
        if (!TryReadTime(stored, out var last) || last > AfterInterval(now))
        {
            // Unreadable (garbage, or a culture that is neither pt-BR nor the player's): the period restarts now and
            // the unlocks stay, so nothing is taken from the player and the check can run again from the next start.
            Log.Error("🚨 Horário da última limpeza ilegível: '" + stored + "'. O prazo recomeça agora.");
            StoreClearingTime(now);
            Prefs.Save();
            return;
        }
        s_lastClearing = last;
        double minutes = (now - last).TotalMinutes;
        if (minutes >= ResetIntervalMinutes)
            ResetCarUnlocks();
    }

    private void ResetCarUnlocks()
    {
        for (int i = 0; i < SlotCount; i++)
        {
            IDS[i] = 0;
            Prefs.SetInt(s_keys[i], 0);
        }
        StoreClearingTime(Clock.LocalNow);
        Prefs.Save();
        UpdateCarSelectionUI();
    }

    private static void StoreClearingTime(DateTime now)
    {
        string text = now.ToString(s_timeFormat, s_timeCulture);
        Prefs.SetString(LastResetKey, text);
        // What a later start will read back: the text drops fractions of a second.
        s_lastClearing = TryReadTime(text, out var back) ? back : now;
    }

    /// <summary>The stored time text: pt-BR as written, else the player's culture (saves of older builds).</summary>
    internal static bool TryReadTime(string text, out DateTime time) =>
        DateTime.TryParseExact(text, s_timeFormat, s_timeCulture, DateTimeStyles.None, out time)
        || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out time);

    private void UpdateCarSelectionUI()
    {
        int n = Math.Min(SlotCount, Math.Min(Blocks.Length, ActivateCarButtons.Length));
        for (int i = 0; i < n; i++)
        {
            Blocks[i].SetActive(IDS[i] == 0);
            ActivateCarButtons[i].Owner.SetActive(IDS[i] == 1);
        }
    }

    private static void SaveCarUnlocks()
    {
        for (int i = 0; i < SlotCount; i++)
            Prefs.SetInt(s_keys[i], IDS[i]);
        Prefs.Save();
    }

    private static string[] MakeKeys()
    {
        var keys = new string[SlotCount];
        for (int i = 0; i < SlotCount; i++)
            keys[i] = UnlockKeyPrefix + i.ToString(CultureInfo.InvariantCulture);
        return keys;
    }
}
