namespace Garagem.CarBody;

/// <summary>The hood, opened by the button "CAPO1".</summary>
public sealed class CAPO : OpeningPanel
{
    /// <summary>Name of the button object looked up at the first frame.</summary>
    public const string NomeDoBotao = "CAPO1";

    protected override string ButtonName => NomeDoBotao;
}
