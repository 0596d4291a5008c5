namespace Garagem.CarBody;

/// <summary>The trunk lid, opened by the button "PortaUno".</summary>
public sealed class PortaMalaUno : OpeningPanel
{
    /// <summary>Name of the button object looked up at the first frame.</summary>
    public const string NomeDoBotao = "PortaUno";

    protected override string ButtonName => NomeDoBotao;
}
