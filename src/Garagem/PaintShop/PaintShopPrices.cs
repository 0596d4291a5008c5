/*
 * Prices a draft look by comparing it with the look already bought and the look the car came with.
 * Of splits each CarLook into parts, using small tuple helpers for fields that are priced
 * together, and Changed decides part by part whether a charge applies. The charges are summed and
 * returned; nothing is kept between calls.
 */
namespace Garagem.PaintShop;

/// <summary>What each kind of change costs, in reais. Going back to how the car was bought is free.</summary>
public static class PaintShopPrices
{
    public const float Paint = 2500f;
    public const float SecondColour = 1500f;
    public const float Rims = 1200f;
    public const float Calipers = 600f;
    public const float Smoke = 400f;
    public const float Tint = 800f;
    public const float WheelSize = 3500f;
    public const float Fitment = 900f;
    public const float Underglow = 3000f;

    /// <summary>The price of going from the bought look to the draft, for a car that came as <paramref name="stock"/>.</summary>
    public static float Of(CarLook bought, CarLook draft, CarLook stock)
    {
        float total = 0f;
        // Colour and finish count as one repaint, so changing both to a new colour in Cromado
        // costs 2500 + 12000 = 14500.
        if (Changed(PaintOf(bought), PaintOf(draft), PaintOf(stock)))
            total += Paint + PaintFinishes.Price(draft.Finish);
        if (Changed(bought.Second, draft.Second, stock.Second))
            total += SecondColour;
        // Rims pay a quarter of the finish price: Cromado gives 1200 + 12000 * 0.25 = 4200.
        if (Changed(RimOf(bought), RimOf(draft), RimOf(stock)))
            total += Rims + PaintFinishes.Price(draft.RimFinish) * 0.25f;
        if (Changed(bought.Caliper, draft.Caliper, stock.Caliper))
            total += Calipers;
        if (Changed(bought.Smoke, draft.Smoke, stock.Smoke))
            total += Smoke;
        if (Changed(bought.TintPercent, draft.TintPercent, stock.TintPercent))
            total += Tint;
        if (Changed(SizeOf(bought), SizeOf(draft), SizeOf(stock)))
            total += WheelSize;
        if (Changed(FitOf(bought), FitOf(draft), FitOf(stock)))
            total += Fitment;
        // Switching the neon off is free, and a new neon colour is charged only when the draft has
        // it on.
        if (Changed(NeonOf(bought), NeonOf(draft), NeonOf(stock)) && draft.NeonOn)
            total += Underglow;
        return total;
    }

    private static bool Changed<T>(T bought, T draft, T stock) =>
        !EqualityComparer<T>.Default.Equals(bought, draft) && !EqualityComparer<T>.Default.Equals(draft, stock);

    private static (Platform.Rendering.Rgba, PaintFinish) PaintOf(CarLook l) => (l.Paint, l.Finish);

    /// <summary>
    /// With no rim colour the finish is pinned to one value, so a leftover RimFinish cannot count
    /// as a change.
    /// </summary>
    private static (Platform.Rendering.Rgba?, PaintFinish) RimOf(CarLook l) => (l.Rim, l.Rim is null ? PaintFinish.Metalico : l.RimFinish);

    /// <summary>
    /// At 0 inches the tyre profile is ignored for the same reason.
    /// </summary>
    private static (int, int) SizeOf(CarLook l) => (l.WheelInches, l.WheelInches == 0 ? 0 : l.TyreProfile);

    private static (int, int, float, float) FitOf(CarLook l) => (l.OffsetFrontMm, l.OffsetRearMm, l.CamberFront, l.CamberRear);

    private static (Platform.Rendering.Rgba, bool) NeonOf(CarLook l) => (l.Neon, l.NeonOn);
}
