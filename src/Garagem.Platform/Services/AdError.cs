namespace Garagem.Platform.Services;

/// <summary>Why an ad did not load or show: a code and a readable text.</summary>
public sealed record AdError(int Code, string Message)
{
    public override string ToString() => Message;
}
