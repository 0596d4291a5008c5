namespace Garagem.PaintShop;

/// <summary>How a painted surface reflects: the lit shader's metalness and smoothness.</summary>
public enum PaintFinish
{
    Brilho,
    Metalico,
    Fosco,
    Perolado,
    Cromado,
}
