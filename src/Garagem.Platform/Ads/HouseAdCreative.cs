using Garagem.Platform.Rendering;

namespace Garagem.Platform.Ads;

/// <summary>One of the game's own ads: a picture (may be null: drawn as a coloured plate), a title and a short text.</summary>
public sealed record HouseAdCreative(string Title, string Text, Texture? Picture, Rgba Accent);
