/*
 * Forwards each call to the preference store of Host.Current, which is looked up again every time,
 * so nothing is cached here and a change of current host redirects later calls. Reads pass the
 * caller's default value along with the key. Setters and DeleteKey only reach the store; Save is
 * the call that makes values durable on disk.
 */
namespace Garagem.Platform;

/// <summary>Static access to the current host's preference store, for scripts.</summary>
public static class Prefs
{
    public static bool HasKey(string key) => Host.Current.Preferences.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Host.Current.Preferences.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Host.Current.Preferences.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Host.Current.Preferences.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Host.Current.Preferences.SetInt(key, value);

    public static void SetFloat(string key, float value) => Host.Current.Preferences.SetFloat(key, value);

    public static void SetString(string key, string value) => Host.Current.Preferences.SetString(key, value);

    public static void DeleteKey(string key) => Host.Current.Preferences.DeleteKey(key);

    /// <summary>Makes every value durable on disk before returning.</summary>
    public static void Save() => Host.Current.Preferences.Save();
}
