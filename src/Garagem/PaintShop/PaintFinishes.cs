namespace Garagem.PaintShop;

/// <summary>Names, surface values and prices of the finishes.</summary>
public static class PaintFinishes
{
    public static readonly PaintFinish[] All = { PaintFinish.Brilho, PaintFinish.Metalico, PaintFinish.Fosco, PaintFinish.Perolado, PaintFinish.Cromado };

    public static string Name(PaintFinish f) => f switch
    {
        PaintFinish.Brilho => "Brilho",
        PaintFinish.Metalico => "Metálico",
        PaintFinish.Fosco => "Fosco",
        PaintFinish.Perolado => "Perolado",
        _ => "Cromado",
    };

    /// <summary>Metalness (0 to 1) of the finish.</summary>
    public static float Metallic(PaintFinish f) => f switch
    {
        PaintFinish.Brilho => 0.05f,
        PaintFinish.Metalico => 0.55f,
        PaintFinish.Fosco => 0f,
        PaintFinish.Perolado => 0.3f,
        _ => 0.95f,
    };

    /// <summary>Smoothness (0 rough to 1 mirror) of the finish.</summary>
    public static float Smoothness(PaintFinish f) => f switch
    {
        PaintFinish.Brilho => 0.75f,
        PaintFinish.Metalico => 0.8f,
        PaintFinish.Fosco => 0.12f,
        PaintFinish.Perolado => 0.9f,
        _ => 0.97f,
    };

    /// <summary>Extra price of the finish over a plain repaint, in reais.</summary>
    public static float Price(PaintFinish f) => f switch
    {
        PaintFinish.Brilho => 0f,
        PaintFinish.Metalico => 3000f,
        PaintFinish.Fosco => 4000f,
        PaintFinish.Perolado => 6000f,
        _ => 12000f,
    };
}
