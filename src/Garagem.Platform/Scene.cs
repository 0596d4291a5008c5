/*
 * Forwards to the scene director of whichever host is current at each call, keeping no state here.
 */
namespace Garagem.Platform;

/// <summary>Static access to the current host's scenes, for scripts.</summary>
public static class Scene
{
    public static string Active => Host.Current.Scenes.ActiveScene;

    public static void Load(string name) => Host.Current.Scenes.Load(name);

    public static SceneLoadOperation LoadAsync(string name) => Host.Current.Scenes.LoadAsync(name);

    /// <summary>
    /// Unsubscribe while the same host is current: add and remove each look it up anew.
    /// </summary>
    public static event Action<string>? Loaded
    {
        add => Host.Current.Scenes.Loaded += value;
        remove => Host.Current.Scenes.Loaded -= value;
    }
}
