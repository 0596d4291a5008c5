namespace Garagem.PaintShop;

/// <summary>Which colour of the look the picker edits.</summary>
public enum ColourTarget
{
    Pintura,
    SegundaCor,
    Aro,
    Pinca,
    Fumaca,
    Neon,
}
