using System.Numerics;

namespace Garagem.Activities;

/// <summary>A speed camera's line across the road: the speed counts at the step the car crosses it, either way.</summary>
public static class Radar
{
    /// <summary>Whether the move from <paramref name="antes"/> to <paramref name="agora"/> crosses the line through the camera across the road (within half the road's width).</summary>
    public static bool Cruzou(Vector2 antes, Vector2 agora, Vector2 camera, Vector2 aoLongo, float meiaLargura)
    {
        float a = Vector2.Dot(antes - camera, aoLongo);
        float b = Vector2.Dot(agora - camera, aoLongo);
        if ((a < 0f) == (b < 0f) || a == b)
            return false;
        var lado = new Vector2(-aoLongo.Y, aoLongo.X);
        float t = a / (a - b);
        var onde = antes + (agora - antes) * t;
        return MathF.Abs(Vector2.Dot(onde - camera, lado)) <= meiaLargura;
    }
}
