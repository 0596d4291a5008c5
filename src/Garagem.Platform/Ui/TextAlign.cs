/*
 * Lists the horizontal alignments for a Label's text, which starts centred.
 */
namespace Garagem.Platform.Ui;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
