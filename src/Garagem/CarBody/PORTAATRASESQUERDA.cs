namespace Garagem.CarBody;

/// <summary>The rear left door, opened by the button "PORTAATRASESQUERDO".</summary>
public sealed class PORTAATRASESQUERDA : OpeningPanel
{
    /// <summary>Name of the button object looked up at the first frame.</summary>
    // No trailing "1" here, unlike the hood's and the rear right door's button names.
    public const string NomeDoBotao = "PORTAATRASESQUERDO";

    protected override string ButtonName => NomeDoBotao;
}
