/*
 * Turns the state of the ad network and the consent library into raylib drawing, and gathers a
 * frame's input for OverlayControls. Within a frame, Script may queue a scripted press, Update
 * then hands all input to the controls, and DrawBanner and Draw paint afterwards, before and after
 * the game's UI. Rectangles come from OverlayLayout in canvas units, the same ones the hit test
 * uses, and the helpers at the end multiply them by the scale to get window pixels. Which page,
 * focus, toggle or question to show is read from OverlayControls, so nothing drawn here decides
 * what a click does.
 */
using System.Globalization;
using System.Numerics;
using Garagem.Desktop.Input;
using Garagem.Desktop.Rendering;
using Garagem.Desktop.Ui;
using Garagem.Platform.Ads;
using Garagem.Platform.Ui;
using Raylib_cs;

namespace Garagem.Desktop.Ads;

/// <summary>
/// Draws what the ad network and the consent library put on screen: the banner (320×50 at the top centre, scaled
/// with the UI), a full-screen interstitial or rewarded ad, and the consent form. A full-screen ad or the form takes
/// all input before the scene: this reads the mouse, keys and gamepad and <see cref="OverlayControls"/> decides what they do.
/// </summary>
public sealed class AdOverlay
{
    /// <summary>
    /// Alpha 245 of 255 lets about 4% of the scene show through behind a full-screen ad.
    /// </summary>
    private static readonly Color Backdrop = new(8, 11, 15, 245);
    private static readonly Color Card = new(26, 32, 42, 255);
    private static readonly Color Text = new(235, 238, 242, 255);
    private static readonly Color Muted = new(170, 178, 190, 255);
    private static readonly Color Accent = new(249, 168, 37, 255);
    private static readonly Color Green = new(46, 125, 50, 255);
    private static readonly Color Blue = new(21, 101, 192, 255);
    private static readonly Color Red = new(198, 40, 40, 255);
    private static readonly Color Grey = new(70, 76, 86, 255);

    /// <summary>
    /// Null means there is no ad network: no banner or ad is drawn, and only a consent form can
    /// make the overlay modal.
    /// </summary>
    private readonly HouseAdNetwork? _ads;
    private readonly HouseConsentLibrary? _consent;
    private readonly UiFont _font;
    private readonly TextureCache _textures;
    /// <summary>
    /// One cache serves both ad formats, which is why it compares the prefix as well as the
    /// seconds.
    /// </summary>
    private readonly CountdownText _countdown = new();
    private readonly OverlayControls _controls = new();
    /// <summary>
    /// Window pixels per canvas unit. Update, DrawBanner and Draw each store it with the canvas
    /// size before anything else, because the private drawing methods read both from these fields.
    /// </summary>
    private float _scale = 1f;
    private Vector2 _canvas;
    /// <summary>
    /// In canvas units, set only by Update. DrawButton uses it for hover, so the highlight shows
    /// the pointer as it was when the frame's input was read.
    /// </summary>
    private Vector2 _pointer;
    /// <summary>
    /// The scripted fields hold presses between Script and the next Update, which uses them once
    /// and clears them.
    /// </summary>
    private OverlayControl _scriptedClick;
    private bool _scriptedEscape;
    private bool _scriptedEnter;
    private bool _scriptedTab;

    /// <summary>
    /// Keeps the references without owning them: DesktopApp disposes the network, the library, the
    /// font and the textures, after the last frame.
    /// </summary>
    public AdOverlay(HouseAdNetwork? ads, HouseConsentLibrary? consent, UiFont font, TextureCache textures)
    {
        _ads = ads;
        _consent = consent;
        _font = font;
        _textures = textures;
    }

    /// <summary>Whether a full-screen ad or the consent form is on screen (and so takes the input).</summary>
    public bool IsUp => _consent?.Shown is not null || _ads?.Showing is not null;

    /// <summary>
    /// A scripted run's tap or click while an overlay is up: it goes to the overlay, as the player's would. False
    /// for a key or name the overlays do not know.
    /// </summary>
    public bool Script(bool click, string name)
    {
        if (click)
        {
            // The name maps straight to a control, with no hit test. There is one slot, so a
            // second click before the next Update replaces the first, and an unknown name empties
            // it.
            _scriptedClick = OverlayControls.Named(name);
            return _scriptedClick != OverlayControl.None;
        }
        switch (name)
        {
            case "escape":
                _scriptedEscape = true;
                return true;
            case "enter":
                _scriptedEnter = true;
                return true;
            case "tab":
                _scriptedTab = true;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Takes this frame's pointer, keys and gamepad presses when something modal is on screen; true when it took them.</summary>
    public bool Update(float scale, Vector2 canvasSize, PadPresses pad)
    {
        _scale = scale;
        _canvas = canvasSize;
        // Dividing by the scale undoes what Px does: at scale 2 a mouse at pixel 640 is at canvas
        // 320. A scale of zero would divide by zero, so the raw position is used then.
        _pointer = scale > 0f ? Raylib.GetMousePosition() / scale : Raylib.GetMousePosition();
        var input = new OverlayInput(
            _pointer,
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.IsKeyPressed(KeyboardKey.Escape) || _scriptedEscape,
            KeyPresses.EnterPressed() || _scriptedEnter,
            KeyPresses.PressedOrRepeat(KeyboardKey.Tab) || _scriptedTab,
            Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
            _scriptedClick,
            pad);
        // Cleared once copied into the input, whether or not an overlay takes it, so a scripted
        // press lasts one frame like a real one and cannot reach a later overlay.
        _scriptedClick = OverlayControl.None;
        _scriptedEscape = _scriptedEnter = _scriptedTab = false;
        // The form and the ad are read here, after IsUp may have been asked. The canvas size must
        // match the one given to Draw, or clicks would miss the buttons as drawn.
        return _controls.Update(_consent?.Shown, _ads?.Showing, canvasSize, input);
    }

    /// <summary>The banner; drawn under the game's UI, so the game's own full-screen menus cover it when open.</summary>
    public void DrawBanner(float scale, Vector2 canvasSize)
    {
        _scale = scale;
        _canvas = canvasSize;
        if (_ads?.VisibleBanner is { } banner && banner.Creative is { } creative)
            DrawBanner(creative);
    }

    /// <summary>A full-screen ad and the consent form, over everything.</summary>
    public void Draw(float scale, Vector2 canvasSize)
    {
        _scale = scale;
        _canvas = canvasSize;
        // The ad goes first so that the form covers it when both are up, matching OverlayControls,
        // which gives the form the input in that case.
        if (_ads?.Showing is { } ad)
            DrawAd(ad);
        if (_consent?.Shown is { } form)
            DrawForm(form);
    }

    // ---------------- full-screen ads ----------------

    private void DrawAd(HouseFullScreenAd ad)
    {
        // Measured in window pixels, not canvas units, so the backdrop reaches the window's edges
        // at any scale.
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Backdrop);
        DrawCreative(ad.Creative, OverlayLayout.AdCard(_canvas));
        DrawTextAt("Anúncio", new Vector2(28f, 28f), 22f, Muted);

        bool interstitial = ad.Format == AdFormat.Interstitial;
        var close = OverlayLayout.Close(_canvas);
        if (interstitial)
        {
            // OverlayControls checks the same CanClose before it closes the ad, so the button
            // appears just when it starts to work. Until then the countdown takes its place.
            if (ad.CanClose)
                DrawButton(close, "Fechar", Grey, 24f);
            else
                DrawLabelBox(close, _countdown.Get("Fechar em ", ad.SecondsLeft), Muted);
            return;
        }

        // Rewarded: the countdown bar along the bottom, the close button always there.
        bool earned = ad.RewardEarned || ad.SecondsLeft <= 0.0;
        // 12 s of a 30 s countdown gives 0.4, which fills 360 of the bar's 900 units. The clamp
        // keeps the bar full, not longer, once the elapsed time passes the countdown.
        float progress = (float)Math.Clamp(ad.ElapsedSeconds / ad.CountdownSeconds, 0.0, 1.0);
        var bar = OverlayLayout.RewardBar(_canvas);
        Fill(bar, Grey, 1f);
        Fill(bar with { Width = bar.Width * progress }, Accent, 1f);
        string status = earned ? "Recompensa garantida! Pode fechar." : _countdown.Get("Recompensa em ", ad.SecondsLeft);
        DrawCentered(status, new UiRect(bar.X, bar.Y - 44f, bar.Width, 36f), 26f, earned ? Accent : Text);
        DrawButton(close, "Fechar", Grey, 24f);

        // Drawn last to dim the whole ad, "Fechar" included: while the question is open the hit
        // test knows only its two buttons.
        if (_controls.AskingToLeave)
        {
            Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new Color(0, 0, 0, 150));
            var box = OverlayLayout.AskBox(_canvas);
            Fill(box, Card, 0.1f);
            DrawCentered("Sair sem a recompensa?", new UiRect(box.X, box.Y + 30f, box.Width, 50f), 34f, Text);
            DrawCentered("O carro só é desbloqueado se o anúncio chegar ao fim.", new UiRect(box.X, box.Y + 85f, box.Width, 30f), 20f, Muted);
            DrawButton(OverlayLayout.Leave(_canvas), "Sair", Red, 26f);
            DrawButton(OverlayLayout.Stay(_canvas), "Continuar assistindo", Green, 24f);
        }
    }

    private void DrawCreative(HouseAdCreative creative, UiRect r)
    {
        Fill(r, Card, 0.06f);
        // 130 + 640 + 130 fills the card's 900 units, so the picture is centred. It ends at 350,
        // above the title at 370 and the text at 432, so a change of height must move those too.
        var picture = new UiRect(r.X + 130f, r.Y + 30f, 640f, 320f);
        if (creative.Picture is { } texture)
        {
            var gpu = _textures.GetOrWhite(texture);
            // The source is the whole texture, stretched to the 2:1 box; a picture of other
            // proportions is distorted rather than cropped.
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), Px(picture), Vector2.Zero, 0f, Color.White);
        }
        else
        {
            Fill(picture, ColorConvert.ToColor(creative.Accent), 0.1f);
        }
        DrawCentered(creative.Title, new UiRect(r.X, r.Y + 370f, r.Width, 56f), 44f, Accent);
        DrawCentered(creative.Text, new UiRect(r.X, r.Y + 432f, r.Width, 40f), 26f, Text);
    }

    private void DrawBanner(HouseAdCreative creative)
    {
        var r = OverlayLayout.Banner(_canvas);
        Fill(r, new Color(18, 22, 28, 240), 0f);
        // The border scales with the UI but never drops below one pixel, so it stays visible in a
        // small window.
        Raylib.DrawRectangleLinesEx(Px(r), MathF.Max(1f, _scale), ColorConvert.ToColor(creative.Accent));
        // 3 + 44 + 3 fills the banner's 50 units of height. The text starts at 98, 7 units after
        // the picture's right edge.
        var pic = new UiRect(r.X + 3f, r.Y + 3f, 88f, 44f);
        if (creative.Picture is { } texture)
        {
            var gpu = _textures.GetOrWhite(texture);
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), Px(pic), Vector2.Zero, 0f, Color.White);
        }
        DrawTextAt(creative.Title, new Vector2(r.X + 98f, r.Y + 6f), 18f, Accent);
        DrawTextAt("Anúncio · Garagem", new Vector2(r.X + 98f, r.Y + 28f), 14f, Muted);
    }

    // ---------------- consent form ----------------

    private void DrawForm(HouseConsentForm form)
    {
        // A form that opens during the host's step comes after this frame's Update, so the
        // controls still hold the previous form's page, focus and toggles. Drawing waits for the
        // next Update, which resets them for the new form.
        if (form != _controls.Form)
            return;
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new Color(0, 0, 0, 170));
        var b = OverlayLayout.FormBox(_canvas);
        Fill(b, Card, 0.05f);
        DrawTextAt("Sua privacidade", new Vector2(b.X + 40f, b.Y + 30f), 40f, Accent);
        var focused = _controls.Focused;
        bool managing = _controls.Managing;
        if (!managing)
        {
            DrawTextAt("O Garagem mostra anúncios para continuar gratuito.", new Vector2(b.X + 40f, b.Y + 100f), 23f, Text);
            DrawTextAt("Com a sua permissão, os anúncios podem ser escolhidos", new Vector2(b.X + 40f, b.Y + 134f), 23f, Text);
            DrawTextAt("para você e medimos como eles se saem.", new Vector2(b.X + 40f, b.Y + 168f), 23f, Text);
            DrawTextAt("A resposta fica guardada neste computador.", new Vector2(b.X + 40f, b.Y + 222f), 20f, Muted);
            DrawButton(Control(OverlayControl.Accept), "Aceitar", Green, 26f, focused == OverlayControl.Accept);
            DrawButton(Control(OverlayControl.Reject), "Recusar", Red, 26f, focused == OverlayControl.Reject);
            DrawButton(Control(OverlayControl.Manage), "Gerenciar opções", Blue, 22f, focused == OverlayControl.Manage);
            return;
        }
        DrawTextAt("Escolha o que permite:", new Vector2(b.X + 40f, b.Y + 110f), 24f, Text);
        // The toggles show choices held in OverlayControls; the form receives them only when
        // "Salvar escolhas" is pressed.
        DrawToggle(Control(OverlayControl.AdsToggle), "Anúncios personalizados", _controls.PersonalisedAds, focused == OverlayControl.AdsToggle);
        DrawToggle(Control(OverlayControl.MeasurementToggle), "Medição de anúncios", _controls.Measurement, focused == OverlayControl.MeasurementToggle);
        DrawButton(Control(OverlayControl.Save), "Salvar escolhas", Green, 24f, focused == OverlayControl.Save);
        DrawButton(Control(OverlayControl.Reject), "Recusar", Red, 26f, focused == OverlayControl.Reject);
    }

    /// <summary>
    /// Passes the current page because "Recusar" sits elsewhere on each: 275 units from the box's
    /// left edge on the first, 510 on the options page. The hit test makes the same call.
    /// </summary>
    private UiRect Control(OverlayControl control) => OverlayLayout.FormControl(_canvas, control, _controls.Managing);

    private void DrawToggle(UiRect r, string label, bool on, bool focused)
    {
        Fill(r, new Color(36, 43, 55, 255), 0.2f);
        if (focused)
            Raylib.DrawRectangleRoundedLinesEx(Px(r), 0.2f, 0, MathF.Max(2f, 2f * _scale), Accent);
        DrawTextAt(label, new Vector2(r.X + 18f, r.Y + 15f), 24f, Text);
        // 13 + 30 + 13 centres the track in the 56-unit row.
        var track = new UiRect(r.Right - 90f, r.Y + 13f, 66f, 30f);
        Fill(track, on ? Green : Grey, 1f);
        // The knob's centre stays 15 units, half the track's height, from either end. With a
        // radius of 12 that leaves a rim of 3 units around it.
        float knobX = on ? track.Right - 15f : track.X + 15f;
        Raylib.DrawCircleV(new Vector2(knobX * _scale, (track.Y + 15f) * _scale), 12f * _scale, Color.White);
    }

    // ---------------- drawing helpers ----------------

    private void DrawButton(UiRect r, string caption, Color colour, float size, bool focused = false)
    {
        bool hover = r.Contains(_pointer);
        Fill(r, hover ? Brighter(colour) : colour, 0.3f);
        if (focused)
            Raylib.DrawRectangleRoundedLinesEx(Px(r), 0.3f, 0, MathF.Max(2f, 3f * _scale), Accent);
        DrawCentered(caption, r, size, Color.White);
    }

    private void DrawLabelBox(UiRect r, string text, Color colour)
    {
        Fill(r, new Color(40, 46, 56, 200), 0.3f);
        DrawCentered(text, r, 22f, colour);
    }

    /// <summary>
    /// The sum is capped before the cast because a byte would wrap: 249 + 30 is 279, which would
    /// become 23 and darken the colour. Alpha is kept.
    /// </summary>
    private static Color Brighter(Color c) => new((byte)Math.Min(255, c.R + 30), (byte)Math.Min(255, c.G + 30), (byte)Math.Min(255, c.B + 30), c.A);

    private void Fill(UiRect r, Color colour, float roundness)
    {
        if (roundness <= 0f)
            Raylib.DrawRectangleRec(Px(r), colour);
        else
            Raylib.DrawRectangleRounded(Px(r), roundness, 0, colour);
    }

    private void DrawCentered(string text, UiRect r, float size, Color colour)
    {
        // Measures at the final pixel size, then centres in pixels: at scale 2, a box at X 100 and
        // 200 wide puts a 120-pixel text at 200 + (400 - 120) / 2 = 340. Text wider than the box
        // is neither wrapped nor shrunk; it overhangs both sides equally.
        float px = size * _scale;
        float w = _font.Measure(text.AsSpan(), px);
        _font.DrawLine(text.AsSpan(), new Vector2(r.X * _scale + (r.Width * _scale - w) / 2f, r.Y * _scale + (r.Height * _scale - px) / 2f), px, colour);
    }

    private void DrawTextAt(string text, Vector2 canvasPoint, float size, Color colour) =>
        _font.DrawLine(text.AsSpan(), canvasPoint * _scale, size * _scale, colour);

    private Rectangle Px(UiRect r) => new(r.X * _scale, r.Y * _scale, r.Width * _scale, r.Height * _scale);

    /// <summary>"Fechar em 3 s": made again only when the whole seconds change, so drawing allocates nothing per frame.</summary>
    private sealed class CountdownText
    {
        private string? _prefix;
        private int _seconds = -1;
        private string _text = "";

        public string Get(string prefix, double secondsLeft)
        {
            // Rounds up, so 2.1 s reads "3 s" and "0 s" appears only when no time is left.
            int s = (int)Math.Ceiling(secondsLeft);
            // Comparing references is cheap and works because callers pass literals, which are the
            // same object on each call. A prefix built at run time would still give the right
            // text, but would be joined again each frame.
            if (s != _seconds || !ReferenceEquals(prefix, _prefix))
            {
                _seconds = s;
                _prefix = prefix;
                _text = prefix + s.ToString(CultureInfo.CurrentCulture) + " s";
            }
            return _text;
        }
    }
}
