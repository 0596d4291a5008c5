namespace Garagem.CarBody;

/// <summary>The left door, opened by the button "PORTAESQUERDO".</summary>
public sealed class PORTAESQUERDA : OpeningPanel
{
    /// <summary>Name of the button object looked up at the first frame.</summary>
    public const string NomeDoBotao = "PORTAESQUERDO";

    protected override string ButtonName => NomeDoBotao;
}
