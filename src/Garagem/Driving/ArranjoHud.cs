using System.Numerics;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Settings;

namespace Garagem.Driving;

/// <summary>
/// The driving HUD as a whole: lays its pieces out apart on whatever canvas the window and the interface scale give
/// (a compact set of sizes on a small canvas), folds the panels the player folded (remembered in the settings), folds
/// the unpinned ones while the car runs faster than <see cref="FoldAboveKmh"/>, folds others when an open one would not
/// fit (the one opened last stays open), and hides or shows everything with the "ocultar_hud" action (H).
/// </summary>
public sealed class ArranjoHud : Script
{
    public const float FoldAboveKmh = 30f;

    /// <summary>Below this the panels folded by speed open again (a little under the fold speed, so they do not flicker).</summary>
    public const float UnfoldBelowKmh = 25f;

    /// <summary>A canvas shorter than this gets the compact sizes.</summary>
    public const float CompactBelowHeight = 600f;

    /// <summary>The smallest canvas the HUD is laid out for; a larger interface scale stops there (200 % at 1280×720 shows as 150 %).</summary>
    public static readonly Vector2 SmallestCanvas = new(853f, 480f);

    /// <summary>Width and height the ad banner takes at the top centre.</summary>
    public static readonly Vector2 BannerSize = new(320f, 50f);

    public const float NoticeSeconds = 3f;

    public string TagAlvo = "Player";

    /// <summary>The HUD's canvas: hidden whole by the action.</summary>
    public SceneObject Tela = null!;

    public Button Garagem = null!;
    public Panel Moedas = null!;
    public Label TextoMoedas = null!;
    public Button Personalizar = null!;
    public UiElement PainelPersonalizar = null!;
    public Button Depuracao = null!;
    public UiElement PainelDepuracao = null!;
    public PainelDobravel[] Paineis = Array.Empty<PainelDobravel>();
    public Panel Velocimetro = null!;
    public Label Velocidade = null!;
    public Label Marcha = null!;
    public UiElement Minimapa = null!;
    public Button Desvirar = null!;
    public Label Dica = null!;
    public Button EntrarGaragem = null!;

    /// <summary>The activity's HUD line (shown only during a run); packed on the left under "‹ Garagem" when there is one.</summary>
    public UiElement? LinhaAtividade;

    /// <summary>"Painel escondido…", shown for a moment after hiding, on a canvas of its own.</summary>
    public SceneObject? Aviso;

    private readonly HudLayout _layout = new(20);
    private int _banner, _garage, _coins, _customise, _customisePanel, _enter, _hint;
    private int _map, _speed, _reset, _debug, _debugPanel, _coinsFree, _activity;
    private int[] _panelItems = Array.Empty<int>();
    private bool[] _spaceFolded = Array.Empty<bool>();
    private bool[] _speedOverride = Array.Empty<bool>();
    private long[] _touched = Array.Empty<long>();
    private int _lastOpened = -1;
    private bool _fast;
    private bool _armed;
    private bool _carSeen;
    private long _shownKey = long.MinValue;
    private Vector2 _shownCanvas;
    private float _noticeLeft;
    private SettingsHub? _hub;
    private InputActions? _actions;
    private ControleCarro? _car;

    /// <summary>Whether the whole HUD is hidden.</summary>
    public bool Oculto { get; private set; }

    /// <summary>Whether every shown piece found a place of its own in the last layout.</summary>
    public bool Coube { get; private set; } = true;

    /// <summary>Whether the panels are folded for speed now.</summary>
    public bool Rapido => _fast;

    /// <summary>Whether the canvas is small enough for the compact sizes.</summary>
    public bool Compacto { get; private set; }

    protected override void OnCreated()
    {
        _banner = _layout.Add(HudLayout.Corner.Fixed);
        _garage = _layout.Add(HudLayout.Corner.Fixed);
        _coins = _layout.Add(HudLayout.Corner.Fixed);
        _customise = _layout.Add(HudLayout.Corner.Fixed);
        _customisePanel = _layout.Add(HudLayout.Corner.Fixed);
        _enter = _layout.Add(HudLayout.Corner.Fixed);
        _hint = _layout.Add(HudLayout.Corner.Fixed);
        // Packed in this order: the read-outs up the right, the debug toggle under Personalizar, then the left side.
        _map = _layout.Add(HudLayout.Corner.BottomRight);
        _speed = _layout.Add(HudLayout.Corner.BottomRight);
        _reset = _layout.Add(HudLayout.Corner.BottomRight);
        _debug = _layout.Add(HudLayout.Corner.TopRight);
        _coinsFree = _layout.Add(HudLayout.Corner.TopLeft);
        _activity = _layout.Add(HudLayout.Corner.TopLeft);
        _debugPanel = _layout.Add(HudLayout.Corner.TopLeft);
    }

    protected override void OnEnabled()
    {
        // Set before the first frame is drawn, so a raised scale never shows the HUD on a canvas too small for it.
        Owner.Host.Ui.MinimumCanvas = SmallestCanvas;
    }

    protected override void OnDisabled() => Owner.Host.Ui.MinimumCanvas = Vector2.Zero;

    // Leaving the drive destroys the HUD: the other scenes get the player's whole scale back.
    protected override void OnDestroyed() => Owner.Host.Ui.MinimumCanvas = Vector2.Zero;

    protected override void OnFirstFrame()
    {
        int n = Paineis.Length;
        _panelItems = new int[n];
        _spaceFolded = new bool[n];
        _speedOverride = new bool[n];
        _touched = new long[n];
        // Música tops the left column; Portas and Luzes line the bottom.
        for (int i = 0; i < n; i++)
        {
            int index = i;
            var corner = Paineis[i].Indice == 0 ? HudLayout.Corner.TopLeft : HudLayout.Corner.BottomLeft;
            _panelItems[i] = _layout.Add(corner);
            Paineis[i].BotaoDobrar.OnClick.AddListener(() => AlternarDobra(index));
            Paineis[i].BotaoFixar.OnClick.AddListener(() => AlternarFixo(index));
        }
    }

    /// <summary>The fold button: the player's choice, remembered. Opening a panel keeps it open at speed until the car next slows.</summary>
    public void AlternarDobra(int panel)
    {
        var s = Settings();
        int id = Paineis[panel].Indice;
        bool open = Paineis[panel].Dobrado;
        s.PanelFolded[id] = !open;
        if (open)
        {
            _speedOverride[panel] = _fast;
            _spaceFolded[panel] = false;
            _lastOpened = panel;
            _touched[panel] = Owner.Host.Clock.FrameCount + 1;
        }
        _hub!.Changed();
    }

    /// <summary>The pin: a pinned panel is not folded by speed. Remembered.</summary>
    public void AlternarFixo(int panel)
    {
        var s = Settings();
        int id = Paineis[panel].Indice;
        s.PanelPinned[id] = !s.PanelPinned[id];
        _hub!.Changed();
    }

    /// <summary>Hides the whole HUD or shows it again (the "ocultar_hud" action).</summary>
    public void AlternarOculto()
    {
        Oculto = !Oculto;
        Tela.SetActive(!Oculto);
        _noticeLeft = Oculto ? NoticeSeconds : 0f;
        Aviso?.SetActive(Oculto);
    }

    protected override void OnFrame()
    {
        _actions ??= Owner.Host.GetSystem<InputActions>();
        if (_actions.Pressed(ControlAction.OcultarHud))
            AlternarOculto();
        if (_noticeLeft > 0f)
        {
            _noticeLeft -= Clock.DeltaSeconds;
            if (_noticeLeft <= 0f)
                Aviso?.SetActive(false);
        }
        FollowSpeed();
        // Folding waits one frame after the car is in: the door scripts look their buttons up among active objects.
        if (!_armed)
        {
            _armed = _carSeen;
            _carSeen = _car is not null;
        }
        Relayout(Owner.Host.Ui.CanvasSize, force: false);
    }

    private void FollowSpeed()
    {
        if (_car is null || _car.IsDestroyed)
        {
            var found = SceneObject.FindWithTag(TagAlvo);
            _car = found.Length > 0 ? found[0].GetComponent<ControleCarro>() : null;
        }
        float kmh = _car is null ? 0f : MathF.Abs(_car.VelocidadeKmh);
        if (!_fast && kmh > FoldAboveKmh)
            _fast = true;
        else if (_fast && kmh < UnfoldBelowKmh)
        {
            _fast = false;
            Array.Clear(_speedOverride);
        }
    }

    private PlayerSettings Settings()
    {
        _hub ??= Owner.Host.GetSystem<SettingsHub>();
        return _hub.Settings;
    }

    // What the layout depends on, packed in one number: a change of any of them lays the HUD out again.
    private long StateKey(PlayerSettings s)
    {
        long key = 0;
        for (int i = 0; i < Paineis.Length; i++)
        {
            int id = Paineis[i].Indice;
            key = key * 8 + (s.PanelFolded[id] ? 1 : 0) + (s.PanelPinned[id] ? 2 : 0) + (_speedOverride[i] ? 4 : 0);
        }
        key = key * 2 + (_fast ? 1 : 0);
        key = key * 2 + (_armed ? 1 : 0);
        key = key * 2 + (Desvirar.Owner.ActiveSelf ? 1 : 0);
        key = key * 2 + (PainelDepuracao.Owner.ActiveSelf ? 1 : 0);
        key = key * 2 + (PainelPersonalizar.Owner.ActiveSelf ? 1 : 0);
        key = key * 2 + (LinhaAtividade is { } line && line.Owner.ActiveSelf ? 1 : 0);
        key = key * 32 + (_lastOpened + 1);
        return key;
    }

    /// <summary>Lays the HUD out for this canvas now (the frame update does it whenever something it depends on changed).</summary>
    public void Relayout(Vector2 canvas, bool force)
    {
        var s = Settings();
        long key = StateKey(s);
        if (!force && key == _shownKey && canvas == _shownCanvas)
            return;
        _shownKey = key;
        _shownCanvas = canvas;
        Array.Clear(_spaceFolded);
        bool fits = Pack(canvas, s, readoutsAside: false);
        // The open customisation panel takes half a small canvas: the speed and the minimap step aside until it closes.
        if (!fits && PainelPersonalizar.Owner.ActiveSelf)
        {
            Array.Clear(_spaceFolded);
            fits = Pack(canvas, s, readoutsAside: true);
        }
        bool aside = !_layout.IsVisible(_map);
        if (Minimapa.Owner.ActiveSelf == aside)
            Minimapa.Owner.SetActive(!aside);
        if (Velocimetro.Owner.ActiveSelf == aside)
            Velocimetro.Owner.SetActive(!aside);
        Coube = fits;
        Apply(canvas, s);
    }

    private bool Pack(Vector2 canvas, PlayerSettings s, bool readoutsAside)
    {
        Measure(canvas, s);
        _layout.SetVisible(_map, !readoutsAside);
        _layout.SetVisible(_speed, !readoutsAside);
        bool fits = _layout.Arrange(canvas);
        // An open panel that leaves no room folds the others, the least recently opened first; the last opened stays.
        while (!fits && _armed && NextToFold() is int panel and >= 0)
        {
            _spaceFolded[panel] = true;
            Measure(canvas, s);
            fits = _layout.Arrange(canvas);
        }
        return fits;
    }

    private int NextToFold()
    {
        int pick = -1;
        for (int pass = 0; pass < 2 && pick < 0; pass++)
        {
            for (int i = 0; i < Paineis.Length; i++)
            {
                if (IsFolded(i))
                    continue;
                if (pass == 0 && i == _lastOpened)
                    continue;
                if (pick < 0 || _touched[i] < _touched[pick])
                    pick = i;
            }
        }
        return pick;
    }

    private bool IsFolded(int panel)
    {
        var s = Settings();
        int id = Paineis[panel].Indice;
        if (!_armed)
            return false;
        return s.PanelFolded[id] || _spaceFolded[panel] || (_fast && !s.PanelPinned[id] && !_speedOverride[panel]);
    }

    private void Measure(Vector2 canvas, PlayerSettings s)
    {
        bool compact = canvas.Y < CompactBelowHeight;
        Compacto = compact;
        float m = compact ? 12f : 24f;
        float g = compact ? 6f : 10f;
        float hintH = compact ? 24f : 30f;
        float hintBottom = compact ? 6f : 16f;
        _layout.Margin = m;
        _layout.Gap = g;
        _layout.Bottom = canvas.Y - hintBottom - hintH - g;

        var banner = new UiRect((canvas.X - BannerSize.X) / 2f - 4f, 0f, BannerSize.X + 8f, BannerSize.Y + 4f);
        _layout.SetFixed(_banner, banner);
        var garage = compact ? new Vector2(150f, 44f) : new Vector2(190f, 56f);
        var garageRect = new UiRect(m, m, garage.X, garage.Y);
        _layout.SetFixed(_garage, garageRect);
        var coins = compact ? new Vector2(140f, 44f) : new Vector2(170f, 56f);
        var coinsBeside = new UiRect(garageRect.Right + g, m, coins.X, coins.Y);
        bool coinsInRow = !HudLayout.Overlap(coinsBeside, banner);
        _layout.SetFixed(_coins, coinsBeside);
        _layout.SetVisible(_coins, coinsInRow);
        _layout.SetSize(_coinsFree, coins.X, coins.Y);
        _layout.SetVisible(_coinsFree, !coinsInRow);

        var toggle = compact ? new Vector2(160f, 44f) : new Vector2(200f, 56f);
        var toggleRect = new UiRect(canvas.X - m - toggle.X, m, toggle.X, toggle.Y);
        bool customising = PainelPersonalizar.Owner.ActiveSelf;
        _layout.SetVisible(_customisePanel, customising);
        if (customising)
        {
            // Under its toggle when there is room; on a short canvas beside it, as high as it must be to show whole.
            var size = new Vector2(380f, 440f);
            float y = MathF.Max(m, MathF.Min(toggleRect.Bottom + g, canvas.Y - m - size.Y));
            var panel = new UiRect(canvas.X - m - size.X, y, size.X, size.Y);
            if (panel.Y < toggleRect.Bottom + g)
                toggleRect = new UiRect(panel.X - g - toggle.X, m, toggle.X, toggle.Y);
            _layout.SetFixed(_customisePanel, panel);
        }
        _layout.SetFixed(_customise, toggleRect);
        var enter = compact ? new Vector2(250f, 44f) : new Vector2(300f, 56f);
        _layout.SetFixed(_enter, new UiRect((canvas.X - enter.X) / 2f, banner.Bottom + g, enter.X, enter.Y));
        float hintLeft = m, hintRight = canvas.X - m;
        if (customising && _layout.RectOf(_customisePanel).Bottom > canvas.Y - hintBottom - hintH)
            hintRight = _layout.RectOf(_customisePanel).X - g;
        _layout.SetFixed(_hint, new UiRect(hintLeft, canvas.Y - hintBottom - hintH, MathF.Max(0f, hintRight - hintLeft), hintH));

        _layout.SetSize(_map, Minimapa.OffsetMax.X - Minimapa.OffsetMin.X, Minimapa.OffsetMax.Y - Minimapa.OffsetMin.Y);
        var speed = compact ? new Vector2(170f, 60f) : new Vector2(230f, 96f);
        _layout.SetSize(_speed, speed.X, speed.Y);
        var reset = compact ? new Vector2(240f, 44f) : new Vector2(290f, 50f);
        _layout.SetSize(_reset, reset.X, reset.Y);
        _layout.SetVisible(_reset, Desvirar.Owner.ActiveSelf);
        _layout.SetSize(_debug, toggle.X, toggle.Y);
        var debugPanel = PainelDepuracao.OffsetMax - PainelDepuracao.OffsetMin;
        _layout.SetSize(_debugPanel, debugPanel.X, debugPanel.Y);
        _layout.SetVisible(_debugPanel, PainelDepuracao.Owner.ActiveSelf);
        if (LinhaAtividade is { } activity)
        {
            var size = activity.OffsetMax - activity.OffsetMin;
            _layout.SetSize(_activity, size.X, size.Y);
            _layout.SetVisible(_activity, activity.Owner.ActiveSelf);
        }
        else
        {
            _layout.SetVisible(_activity, false);
        }
        for (int i = 0; i < Paineis.Length; i++)
        {
            var size = Paineis[i].Size(IsFolded(i), compact);
            _layout.SetSize(_panelItems[i], size.X, size.Y);
        }
    }

    private void Apply(Vector2 canvas, PlayerSettings s)
    {
        bool compact = Compacto;
        Put(Garagem, _garage, canvas, Anchor.TopLeft);
        Garagem.FontSize = compact ? 20f : 24f;
        Put(Moedas, _layout.IsVisible(_coins) ? _coins : _coinsFree, canvas, Anchor.TopLeft);
        TextoMoedas.FontSize = compact ? 18f : 22f;
        TextoMoedas.Place(Anchor.Left, compact ? 42f : 46f, 0f, (compact ? 140f : 170f) - (compact ? 46f : 52f), compact ? 40f : 50f);
        Put(Personalizar, _customise, canvas, Anchor.TopRight);
        Personalizar.FontSize = compact ? 20f : 24f;
        if (_layout.IsVisible(_customisePanel))
            Put(PainelPersonalizar, _customisePanel, canvas, Anchor.TopRight);
        Put(EntrarGaragem, _enter, canvas, Anchor.Top);
        EntrarGaragem.FontSize = compact ? 20f : 24f;
        Put(Dica, _hint, canvas, Anchor.Bottom);
        Dica.FontSize = compact ? 16f : 20f;
        Put(Minimapa, _map, canvas, Anchor.BottomRight);
        Put(Velocimetro, _speed, canvas, Anchor.BottomRight);
        Velocidade.FontSize = compact ? 30f : 40f;
        Marcha.FontSize = compact ? 30f : 40f;
        Put(Desvirar, _reset, canvas, Anchor.BottomRight);
        Desvirar.FontSize = compact ? 18f : 20f;
        Put(Depuracao, _debug, canvas, Anchor.TopRight);
        Depuracao.FontSize = compact ? 20f : 22f;
        Put(PainelDepuracao, _debugPanel, canvas, Anchor.TopLeft);
        if (LinhaAtividade is not null)
            Put(LinhaAtividade, _activity, canvas, Anchor.TopLeft);
        for (int i = 0; i < Paineis.Length; i++)
        {
            int id = Paineis[i].Indice;
            Paineis[i].Mostrar(IsFolded(i), s.PanelPinned[id], compact);
            Put(Paineis[i].Painel, _panelItems[i], canvas, Paineis[i].Indice == 0 ? Anchor.TopLeft : Anchor.BottomLeft);
        }
    }

    // Places an element where the layout put it, hung on its corner so it keeps that corner if the canvas changes.
    private void Put(UiElement e, int item, Vector2 canvas, Anchor anchor)
    {
        if (!_layout.WasPlaced(item))
            return;
        var r = _layout.RectOf(item);
        float x = anchor switch
        {
            Anchor.TopRight or Anchor.BottomRight or Anchor.Right => r.Right - canvas.X,
            Anchor.Top or Anchor.Bottom or Anchor.Center => r.X + r.Width / 2f - canvas.X / 2f,
            _ => r.X,
        };
        float y = anchor switch
        {
            Anchor.BottomLeft or Anchor.BottomRight or Anchor.Bottom => r.Bottom - canvas.Y,
            _ => r.Y,
        };
        e.Place(anchor, x, y, r.Width, r.Height);
    }
}
