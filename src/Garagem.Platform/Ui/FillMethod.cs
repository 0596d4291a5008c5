/*
 * Names the axis along which a filled Image is partly drawn.
 */
namespace Garagem.Platform.Ui;

public enum FillMethod
{
    Horizontal,
    Vertical,
}
