namespace Garagem.Platform;

/// <summary>Static access to the current host's resources, for scripts.</summary>
public static class Assets
{
    public static T? Load<T>(string name) where T : class => Host.Current.Assets.Load<T>(name);
}
