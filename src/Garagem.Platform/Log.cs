namespace Garagem.Platform;

/// <summary>Static access to the current host's log, for scripts.</summary>
public static class Log
{
    public static void Info(string text) => Host.Current.Log.Info(text);

    public static void Error(string text) => Host.Current.Log.Error(text);
}
