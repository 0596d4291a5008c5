namespace Garagem.Platform.Ui;

public enum FillOrigin
{
    /// <summary>Left for horizontal fill, bottom for vertical.</summary>
    Start,
    End,
}
