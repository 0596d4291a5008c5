namespace Garagem.Platform.Services;

/// <summary>What a rewarded ad grants: a type and an amount.</summary>
public readonly record struct AdReward(string Type, double Amount);
