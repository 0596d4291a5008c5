using System.Numerics;
using Garagem.Platform.Ads;
using Garagem.Platform.Ui;

namespace Garagem.Desktop.Ads;

/// <summary>Where the overlays' parts sit, in canvas units: drawing and hit testing read the same rectangles.</summary>
public static class OverlayLayout
{
    /// <summary>The banner: the network's 320×50 at the top centre, scaled with the rest of the UI.</summary>
    public static UiRect Banner(Vector2 canvas) => new((canvas.X - HouseBanner.Width) / 2f, 0f, HouseBanner.Width, HouseBanner.Height);

    /// <summary>The full-screen ad's picture card.</summary>
    public static UiRect AdCard(Vector2 canvas) => new(canvas.X / 2f - 450f, canvas.Y / 2f - 270f, 900f, 540f);

    /// <summary>The rewarded ad's countdown bar, under the card.</summary>
    public static UiRect RewardBar(Vector2 canvas) => new(canvas.X / 2f - 450f, canvas.Y / 2f + 290f, 900f, 14f);

    /// <summary>"Fechar" (or the interstitial's countdown in its place), top right.</summary>
    public static UiRect Close(Vector2 canvas) => new(canvas.X - 224f, 24f, 200f, 56f);

    /// <summary>The "Sair sem a recompensa?" box.</summary>
    public static UiRect AskBox(Vector2 canvas) => new(canvas.X / 2f - 300f, canvas.Y / 2f - 120f, 600f, 240f);

    public static UiRect Leave(Vector2 canvas)
    {
        var box = AskBox(canvas);
        return new UiRect(box.X + 40f, box.Bottom - 90f, 220f, 60f);
    }

    public static UiRect Stay(Vector2 canvas)
    {
        var box = AskBox(canvas);
        return new UiRect(box.Right - 300f, box.Bottom - 90f, 260f, 60f);
    }

    /// <summary>The consent form's box.</summary>
    public static UiRect FormBox(Vector2 canvas) => new(canvas.X / 2f - 380f, canvas.Y / 2f - 240f, 760f, 480f);

    /// <summary>A consent form control; "Recusar" moves to the right on the options page.</summary>
    public static UiRect FormControl(Vector2 canvas, OverlayControl control, bool managing)
    {
        var b = FormBox(canvas);
        return control switch
        {
            OverlayControl.Accept => new UiRect(b.X + 40f, b.Bottom - 96f, 210f, 60f),
            OverlayControl.Reject => managing ? new UiRect(b.Right - 250f, b.Bottom - 96f, 210f, 60f) : new UiRect(b.X + 275f, b.Bottom - 96f, 210f, 60f),
            OverlayControl.Manage => new UiRect(b.Right - 250f, b.Bottom - 96f, 210f, 60f),
            OverlayControl.AdsToggle => new UiRect(b.X + 40f, b.Y + 190f, b.Width - 80f, 56f),
            OverlayControl.MeasurementToggle => new UiRect(b.X + 40f, b.Y + 256f, b.Width - 80f, 56f),
            OverlayControl.Save => new UiRect(b.X + 40f, b.Bottom - 96f, 260f, 60f),
            _ => default,
        };
    }
}
