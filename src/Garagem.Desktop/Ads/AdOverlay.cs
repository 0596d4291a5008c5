using System.Globalization;
using System.Numerics;
using Garagem.Desktop.Rendering;
using Garagem.Desktop.Ui;
using Garagem.Platform.Ads;
using Raylib_cs;

namespace Garagem.Desktop.Ads;

/// <summary>
/// Draws what the ad network and the consent library put on screen: the banner (320×50 at the top centre, scaled
/// with the UI), a full-screen interstitial or rewarded ad, and the consent form. A full-screen ad or the form takes
/// all input before the scene; it reads the mouse and keys itself and acts on a release over the button pressed.
/// </summary>
public sealed class AdOverlay
{
    private static readonly Color Backdrop = new(8, 11, 15, 245);
    private static readonly Color Card = new(26, 32, 42, 255);
    private static readonly Color Text = new(235, 238, 242, 255);
    private static readonly Color Muted = new(170, 178, 190, 255);
    private static readonly Color Accent = new(249, 168, 37, 255);
    private static readonly Color Green = new(46, 125, 50, 255);
    private static readonly Color Blue = new(21, 101, 192, 255);
    private static readonly Color Red = new(198, 40, 40, 255);
    private static readonly Color Grey = new(70, 76, 86, 255);

    private readonly HouseAdNetwork? _ads;
    private readonly HouseConsentLibrary? _consent;
    private readonly UiFont _font;
    private readonly TextureCache _textures;
    private readonly CountdownText _countdown = new();
    private float _scale = 1f;
    private Vector2 _canvas;
    private Vector2 _pointer;
    private int _pressed = -1;
    private int _released = -1;

    // Rewarded: the "leave without the reward?" question is open.
    private bool _askingToLeave;
    private HouseFullScreenAd? _lastAd;

    // Consent form: which control has keyboard focus, whether the options page is open, and its toggles.
    private HouseConsentForm? _lastForm;
    private int _focus;
    private bool _managing;
    private bool _personalisedAds = true;
    private bool _measurement = true;

    public AdOverlay(HouseAdNetwork? ads, HouseConsentLibrary? consent, UiFont font, TextureCache textures)
    {
        _ads = ads;
        _consent = consent;
        _font = font;
        _textures = textures;
    }

    /// <summary>Takes this frame's pointer and keys when something modal is on screen; true when it took them.</summary>
    public bool Update(float scale, Vector2 canvasSize)
    {
        _scale = scale;
        _canvas = canvasSize;
        _pointer = scale > 0f ? Raylib.GetMousePosition() / scale : Raylib.GetMousePosition();
        var form = _consent?.Shown;
        var ad = _ads?.Showing;
        if (form is null && ad is null)
        {
            _pressed = -1;
            return false;
        }
        // Which control the pointer went down and came up on is known only once the layout runs in Draw; the
        // press and release are recorded here and matched there against the same rectangles.
        _released = -1;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            _pressed = HitIndex(form, ad);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            int over = HitIndex(form, ad);
            _released = over == _pressed ? over : -1;
            _pressed = -1;
        }
        if (form is not null)
            UpdateForm(form);
        else if (ad is not null)
            UpdateAd(ad);
        return true;
    }

    public void Draw(float scale, Vector2 canvasSize)
    {
        _scale = scale;
        _canvas = canvasSize;
        if (_ads?.VisibleBanner is { } banner && banner.Creative is { } creative)
            DrawBanner(creative);
        if (_ads?.Showing is { } ad)
            DrawAd(ad);
        if (_consent?.Shown is { } form)
            DrawForm(form);
    }

    // ---------------- full-screen ads ----------------

    private const int CloseButton = 0;
    private const int LeaveButton = 1;
    private const int StayButton = 2;

    private void UpdateAd(HouseFullScreenAd ad)
    {
        if (ad != _lastAd)
        {
            _lastAd = ad;
            _askingToLeave = false;
        }
        bool esc = Raylib.IsKeyPressed(KeyboardKey.Escape);
        if (ad.Format == AdFormat.Interstitial)
        {
            if ((_released == CloseButton || esc) && ad.CanClose)
                ad.Close();
            return;
        }
        bool earned = ad.RewardEarned || ad.SecondsLeft <= 0.0;
        if (_askingToLeave)
        {
            if (_released == LeaveButton || Raylib.IsKeyPressed(KeyboardKey.Enter))
            {
                _askingToLeave = false;
                ad.Close();
            }
            else if (_released == StayButton || esc)
            {
                _askingToLeave = false;
            }
            return;
        }
        if (_released == CloseButton || esc)
        {
            if (earned)
                ad.Close();
            else
                _askingToLeave = true;
        }
    }

    private void DrawAd(HouseFullScreenAd ad)
    {
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Backdrop);
        DrawCreative(ad.Creative, new Rect(_canvas.X / 2f - 450f, _canvas.Y / 2f - 270f, 900f, 540f));
        DrawTextAt("Anúncio", new Vector2(28f, 28f), 22f, Muted);

        bool interstitial = ad.Format == AdFormat.Interstitial;
        var close = CloseRect();
        if (interstitial)
        {
            if (ad.CanClose)
                DrawButton(close, "Fechar", Grey, 24f);
            else
                DrawLabelBox(close, _countdown.Get("Fechar em ", ad.SecondsLeft), Muted);
            return;
        }

        // Rewarded: the countdown bar along the bottom, the close button always there.
        bool earned = ad.RewardEarned || ad.SecondsLeft <= 0.0;
        float progress = (float)Math.Clamp(ad.ElapsedSeconds / ad.CountdownSeconds, 0.0, 1.0);
        var bar = new Rect(_canvas.X / 2f - 450f, _canvas.Y / 2f + 290f, 900f, 14f);
        Fill(bar, Grey, 1f);
        Fill(bar with { W = bar.W * progress }, Accent, 1f);
        string status = earned ? "Recompensa garantida! Pode fechar." : _countdown.Get("Recompensa em ", ad.SecondsLeft);
        DrawCentered(status, new Rect(bar.X, bar.Y - 44f, bar.W, 36f), 26f, earned ? Accent : Text);
        DrawButton(close, "Fechar", Grey, 24f);

        if (_askingToLeave)
        {
            Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new Color(0, 0, 0, 150));
            var box = new Rect(_canvas.X / 2f - 300f, _canvas.Y / 2f - 120f, 600f, 240f);
            Fill(box, Card, 0.1f);
            DrawCentered("Sair sem a recompensa?", new Rect(box.X, box.Y + 30f, box.W, 50f), 34f, Text);
            DrawCentered("O carro só é desbloqueado se o anúncio chegar ao fim.", new Rect(box.X, box.Y + 85f, box.W, 30f), 20f, Muted);
            DrawButton(LeaveRect(box), "Sair", Red, 26f);
            DrawButton(StayRect(box), "Continuar assistindo", Green, 24f);
        }
    }

    private Rect CloseRect() => new(_canvas.X - 224f, 24f, 200f, 56f);

    private Rect AskBox() => new(_canvas.X / 2f - 300f, _canvas.Y / 2f - 120f, 600f, 240f);

    private static Rect LeaveRect(Rect box) => new(box.X + 40f, box.Y + box.H - 90f, 220f, 60f);

    private static Rect StayRect(Rect box) => new(box.X + box.W - 300f, box.Y + box.H - 90f, 260f, 60f);

    private void DrawCreative(HouseAdCreative creative, Rect r)
    {
        Fill(r, Card, 0.06f);
        var picture = new Rect(r.X + 130f, r.Y + 30f, 640f, 320f);
        if (creative.Picture is { } texture)
        {
            var gpu = _textures.GetOrWhite(texture);
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), Px(picture), Vector2.Zero, 0f, Color.White);
        }
        else
        {
            Fill(picture, ColorConvert.ToColor(creative.Accent), 0.1f);
        }
        DrawCentered(creative.Title, new Rect(r.X, r.Y + 370f, r.W, 56f), 44f, Accent);
        DrawCentered(creative.Text, new Rect(r.X, r.Y + 432f, r.W, 40f), 26f, Text);
    }

    private void DrawBanner(HouseAdCreative creative)
    {
        var r = new Rect((_canvas.X - HouseBanner.Width) / 2f, 0f, HouseBanner.Width, HouseBanner.Height);
        Fill(r, new Color(18, 22, 28, 240), 0f);
        Raylib.DrawRectangleLinesEx(Px(r), MathF.Max(1f, _scale), ColorConvert.ToColor(creative.Accent));
        var pic = new Rect(r.X + 3f, r.Y + 3f, 88f, 44f);
        if (creative.Picture is { } texture)
        {
            var gpu = _textures.GetOrWhite(texture);
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), Px(pic), Vector2.Zero, 0f, Color.White);
        }
        DrawTextAt(creative.Title, new Vector2(r.X + 98f, r.Y + 6f), 18f, Accent);
        DrawTextAt("Anúncio · Garagem", new Vector2(r.X + 98f, r.Y + 28f), 14f, Muted);
    }

    // ---------------- consent form ----------------

    private const int AcceptButton = 10;
    private const int RejectButton = 11;
    private const int ManageButton = 12;
    private const int AdsToggle = 13;
    private const int MeasurementToggle = 14;
    private const int SaveButton = 15;

    private static readonly int[] MainControls = { AcceptButton, RejectButton, ManageButton };
    private static readonly int[] ManageControls = { AdsToggle, MeasurementToggle, SaveButton, RejectButton };

    private void UpdateForm(HouseConsentForm form)
    {
        if (form != _lastForm)
        {
            _lastForm = form;
            _focus = 0;
            _managing = false;
            _personalisedAds = true;
            _measurement = true;
        }
        var controls = _managing ? ManageControls : MainControls;
        if (Raylib.IsKeyPressed(KeyboardKey.Tab))
        {
            bool back = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            _focus = (_focus + (back ? controls.Length - 1 : 1)) % controls.Length;
        }
        int act = _released;
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            act = controls[Math.Clamp(_focus, 0, controls.Length - 1)];
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            act = RejectButton;
        switch (act)
        {
            case AcceptButton:
                form.Accept();
                break;
            case RejectButton:
                form.Reject();
                break;
            case ManageButton:
                _managing = true;
                _focus = 0;
                break;
            case AdsToggle:
                _personalisedAds = !_personalisedAds;
                break;
            case MeasurementToggle:
                _measurement = !_measurement;
                break;
            case SaveButton:
                form.SaveChoices(_personalisedAds, _measurement);
                break;
        }
    }

    private Rect FormBox() => new(_canvas.X / 2f - 380f, _canvas.Y / 2f - 240f, 760f, 480f);

    private Rect FormControl(int id)
    {
        var b = FormBox();
        return id switch
        {
            AcceptButton => new Rect(b.X + 40f, b.Y + b.H - 96f, 210f, 60f),
            RejectButton => _managing ? new Rect(b.X + b.W - 250f, b.Y + b.H - 96f, 210f, 60f) : new Rect(b.X + 275f, b.Y + b.H - 96f, 210f, 60f),
            ManageButton => new Rect(b.X + b.W - 250f, b.Y + b.H - 96f, 210f, 60f),
            AdsToggle => new Rect(b.X + 40f, b.Y + 190f, b.W - 80f, 56f),
            MeasurementToggle => new Rect(b.X + 40f, b.Y + 256f, b.W - 80f, 56f),
            SaveButton => new Rect(b.X + 40f, b.Y + b.H - 96f, 260f, 60f),
            _ => default,
        };
    }

    private void DrawForm(HouseConsentForm form)
    {
        if (form != _lastForm)
            return;
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new Color(0, 0, 0, 170));
        var b = FormBox();
        Fill(b, Card, 0.05f);
        DrawTextAt("Sua privacidade", new Vector2(b.X + 40f, b.Y + 30f), 40f, Accent);
        var controls = _managing ? ManageControls : MainControls;
        int focused = controls[Math.Clamp(_focus, 0, controls.Length - 1)];
        if (!_managing)
        {
            DrawTextAt("O Garagem mostra anúncios para continuar gratuito.", new Vector2(b.X + 40f, b.Y + 100f), 23f, Text);
            DrawTextAt("Com a sua permissão, os anúncios podem ser escolhidos", new Vector2(b.X + 40f, b.Y + 134f), 23f, Text);
            DrawTextAt("para você e medimos como eles se saem.", new Vector2(b.X + 40f, b.Y + 168f), 23f, Text);
            DrawTextAt("A resposta fica guardada neste computador.", new Vector2(b.X + 40f, b.Y + 222f), 20f, Muted);
            DrawButton(FormControl(AcceptButton), "Aceitar", Green, 26f, focused == AcceptButton);
            DrawButton(FormControl(RejectButton), "Recusar", Red, 26f, focused == RejectButton);
            DrawButton(FormControl(ManageButton), "Gerenciar opções", Blue, 22f, focused == ManageButton);
            return;
        }
        DrawTextAt("Escolha o que permite:", new Vector2(b.X + 40f, b.Y + 110f), 24f, Text);
        DrawToggle(FormControl(AdsToggle), "Anúncios personalizados", _personalisedAds, focused == AdsToggle);
        DrawToggle(FormControl(MeasurementToggle), "Medição de anúncios", _measurement, focused == MeasurementToggle);
        DrawButton(FormControl(SaveButton), "Salvar escolhas", Green, 24f, focused == SaveButton);
        DrawButton(FormControl(RejectButton), "Recusar", Red, 26f, focused == RejectButton);
    }

    private void DrawToggle(Rect r, string label, bool on, bool focused)
    {
        Fill(r, new Color(36, 43, 55, 255), 0.2f);
        if (focused)
            Raylib.DrawRectangleRoundedLinesEx(Px(r), 0.2f, 0, MathF.Max(2f, 2f * _scale), Accent);
        DrawTextAt(label, new Vector2(r.X + 18f, r.Y + 15f), 24f, Text);
        var track = new Rect(r.X + r.W - 90f, r.Y + 13f, 66f, 30f);
        Fill(track, on ? Green : Grey, 1f);
        float knobX = on ? track.X + track.W - 15f : track.X + 15f;
        Raylib.DrawCircleV(new Vector2(knobX * _scale, (track.Y + 15f) * _scale), 12f * _scale, Color.White);
    }

    // ---------------- hit testing and drawing helpers ----------------

    private int HitIndex(HouseConsentForm? form, HouseFullScreenAd? ad)
    {
        if (form is not null)
        {
            var controls = _managing ? ManageControls : MainControls;
            foreach (int id in controls)
                if (FormControl(id).Contains(_pointer))
                    return id;
            return -1;
        }
        if (ad is null)
            return -1;
        if (_askingToLeave)
        {
            var box = AskBox();
            if (LeaveRect(box).Contains(_pointer))
                return LeaveButton;
            if (StayRect(box).Contains(_pointer))
                return StayButton;
            return -1;
        }
        return CloseRect().Contains(_pointer) ? CloseButton : -1;
    }

    private void DrawButton(Rect r, string caption, Color colour, float size, bool focused = false)
    {
        bool hover = r.Contains(_pointer);
        Fill(r, hover ? Brighter(colour) : colour, 0.3f);
        if (focused)
            Raylib.DrawRectangleRoundedLinesEx(Px(r), 0.3f, 0, MathF.Max(2f, 3f * _scale), Accent);
        DrawCentered(caption, r, size, Color.White);
    }

    private void DrawLabelBox(Rect r, string text, Color colour)
    {
        Fill(r, new Color(40, 46, 56, 200), 0.3f);
        DrawCentered(text, r, 22f, colour);
    }

    private static Color Brighter(Color c) => new((byte)Math.Min(255, c.R + 30), (byte)Math.Min(255, c.G + 30), (byte)Math.Min(255, c.B + 30), c.A);

    private void Fill(Rect r, Color colour, float roundness)
    {
        if (roundness <= 0f)
            Raylib.DrawRectangleRec(Px(r), colour);
        else
            Raylib.DrawRectangleRounded(Px(r), roundness, 0, colour);
    }

    private void DrawCentered(string text, Rect r, float size, Color colour)
    {
        float px = size * _scale;
        float w = _font.Measure(text.AsSpan(), px);
        _font.DrawLine(text.AsSpan(), new Vector2(r.X * _scale + (r.W * _scale - w) / 2f, r.Y * _scale + (r.H * _scale - px) / 2f), px, colour);
    }

    private void DrawTextAt(string text, Vector2 canvasPoint, float size, Color colour) =>
        _font.DrawLine(text.AsSpan(), canvasPoint * _scale, size * _scale, colour);

    private Rectangle Px(Rect r) => new(r.X * _scale, r.Y * _scale, r.W * _scale, r.H * _scale);

    private readonly record struct Rect(float X, float Y, float W, float H)
    {
        public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
    }

    /// <summary>"Fechar em 3 s": made again only when the whole seconds change, so drawing allocates nothing per frame.</summary>
    private sealed class CountdownText
    {
        private string? _prefix;
        private int _seconds = -1;
        private string _text = "";

        public string Get(string prefix, double secondsLeft)
        {
            int s = (int)Math.Ceiling(secondsLeft);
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
