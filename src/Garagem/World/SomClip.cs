namespace Garagem.World;

/// <summary>A sound the world scripts play: a name and its length in seconds.</summary>
public sealed record SomClip(string Name, float LengthSeconds);
