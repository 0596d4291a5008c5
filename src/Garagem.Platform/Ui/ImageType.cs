/*
 * Selects whether an Image is drawn whole or cut by FillAmount.
 */
namespace Garagem.Platform.Ui;

public enum ImageType
{
    Simple,
    Filled,
}
