namespace Garagem.CarBody;

/// <summary>The right door, opened by the button "PORTADIREITO".</summary>
public sealed class PORTADIREITA : OpeningPanel
{
    /// <summary>Name of the button object looked up at the first frame.</summary>
    public const string NomeDoBotao = "PORTADIREITO";

    protected override string ButtonName => NomeDoBotao;
}
