namespace Garagem.Platform;

/// <summary>Resources found by name (templates, images), registered by the game at start-up.</summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    public void Register(string name, object asset) => _assets[name] = asset;

    /// <summary>The resource of the kind under the name, or null when there is none.</summary>
    public T? Load<T>(string name) where T : class =>
        _assets.TryGetValue(name, out var a) ? a as T : null;
}
