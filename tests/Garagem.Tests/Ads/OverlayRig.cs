using System.Numerics;
using Garagem.Desktop.Ads;
using Garagem.Desktop.Input;
using Garagem.Platform.Ads;
using Garagem.Platform.Ui;
using Garagem.Settings;

namespace Garagem.Tests.Ads;

/// <summary>
/// The desktop's overlay decisions over a real house network and consent library: the ad manager puts the ads on
/// screen, the test moves the wall clock and feeds frames of pointer and keys as the window would.
/// </summary>
public sealed class OverlayRig : IDisposable
{
    public OverlayRig(HouseConsentOptions? consent = null, Vector2? canvas = null)
    {
        Ads = new AdRig(consent: consent);
        Canvas = canvas ?? UiSystem.ReferenceSize;
    }

    public AdRig Ads { get; }

    public OverlayControls Controls { get; } = new();

    public Vector2 Canvas { get; }

    public HouseFullScreenAd? Showing => Ads.Ads.Showing;

    public HouseConsentForm? Form => Ads.World.Consent.Shown;

    public HouseFullScreenAd ShowInterstitial()
    {
        Ads.StartManager();
        Ads.Manager.ShowInterstitial();
        Ads.Deliver();
        return Assert.IsType<HouseFullScreenAd>(Showing);
    }

    public HouseFullScreenAd ShowRewarded()
    {
        if (Ads.Host.FindScript<Garagem.Ads.AdManager>() is null)
            Ads.StartManager();
        Ads.Manager.ShowRewarded();
        Ads.Deliver();
        var ad = Assert.IsType<HouseFullScreenAd>(Showing);
        Assert.Equal(AdFormat.Rewarded, ad.Format);
        return ad;
    }

    public HouseConsentForm ShowForm()
    {
        Ads.World.Add<Garagem.Ads.ConsentManager>("Consentimento");
        Ads.World.Driver.Step();
        for (int i = 0; i < 3; i++)
            Ads.Deliver(Ads.World.Consent.Options.Latency);
        return Assert.IsType<HouseConsentForm>(Form);
    }

    /// <summary>One frame of input to the overlays; true when they took it.</summary>
    public bool Frame(OverlayInput input) => Controls.Update(Form, Showing, Canvas, input);

    /// <summary>A press and a release at one point, in two frames.</summary>
    public void Click(Vector2 at)
    {
        Assert.True(Frame(new OverlayInput(at, PointerPressed: true)));
        Assert.True(Frame(new OverlayInput(at, PointerReleased: true)));
    }

    public void Press(bool escape = false, bool enter = false, bool tab = false, bool shift = false, PadButton pad = PadButton.None) =>
        Assert.True(Frame(new OverlayInput(new Vector2(-1f, -1f), Escape: escape, Enter: enter, Tab: tab, Shift: shift, Pad: PadPresses.Of(pad))));

    /// <summary>Moves the wall clock and lets the libraries deliver what fell due.</summary>
    public void Wait(TimeSpan span) => Ads.Deliver(span);

    public void Dispose() => Ads.Dispose();
}
