namespace Garagem.CarBody;

/// <summary>The rear right door, opened by the button "PORTAATRASDIREITO1".</summary>
public sealed class PORTAATRASDIREITA : OpeningPanel
{
    /// <summary>Name of the button object looked up at the first frame.</summary>
    public const string NomeDoBotao = "PORTAATRASDIREITO1";

    protected override string ButtonName => NomeDoBotao;
}
