using System.Numerics;
using Garagem.Platform.Systems;

namespace Garagem.Platform.Ui;

/// <summary>The screen canvas of a host: its size, pointer hit-testing, focus, clicks, typing (the input phase).</summary>
public sealed class UiSystem : GameSystem
{
    /// <summary>Size the UI is designed for; the frontend scales it to the window.</summary>
    public static readonly Vector2 ReferenceSize = new(1280f, 720f);

    private readonly Queue<InputEvent> _events = new();
    private readonly List<Canvas> _canvasBuffer = new();
    private readonly List<Modal> _modals = new();
    private UiElement? _pressed;
    private Button? _hovered;

    /// <summary>Before every other input consumer: the pointer and typing land on the UI first.</summary>
    public override int Order => -100;

    protected internal override void OnInput()
    {
        ProcessEvents();
        var modal = TopModal();
        if (modal is null)
            return;
        // Keys pressed under a modal belong to it: scripts outside do not see them, now or after it closes.
        var keyboard = Host.Keyboard;
        keyboard.CaptureKeysDownThisFrame();
        if (keyboard.WentDown("enter"))
            ClickFromKey(modal.DefaultButton);
        else if (keyboard.WentDown("escape"))
            ClickFromKey(modal.CancelButton);
    }

    /// <summary>Canvas units kept free around an open screen's box when the scale is raised.</summary>
    public const float ModalMargin = 24f;

    /// <summary>The player's interface scale on top of fitting the window (1 is 100 %): larger shows everything bigger
    /// on a smaller canvas. Open screens are kept whole (see <see cref="Modal.NeededSize"/>).</summary>
    public float UserScale { get; set; } = 1f;

    /// <summary>The smallest canvas, in canvas units, the scene on screen can lay its controls out on (zero for none):
    /// a raised <see cref="UserScale"/> grows only as far as the canvas keeps this size.</summary>
    public Vector2 MinimumCanvas { get; set; }

    /// <summary>Canvas size in canvas units (the reference size stretched to the window's aspect).</summary>
    public Vector2 CanvasSize { get; private set; } = ReferenceSize;

    public Vector2 PointerPosition { get; private set; } = new(-1f, -1f);

    public InputField? Focused { get; private set; }

    /// <summary>The last button whose click listeners ran, and the frame it happened in.</summary>
    public Button? LastClicked { get; private set; }

    public long LastClickFrame { get; private set; } = -1;

    /// <summary>Fits the canvas to a window of this many pixels; returns the pixels per canvas unit.</summary>
    public float FitToWindow(int widthPixels, int heightPixels)
    {
        float fit = MathF.Min(widthPixels / ReferenceSize.X, heightPixels / ReferenceSize.Y);
        if (fit <= 0f)
            return 1f;
        float scale = fit * UserScale;
        // An open screen keeps fitting the window: the scale grows only as far as the screen's box still shows whole,
        // so a player can always reach the setting that brought the scale back down.
        if (UserScale > 1f && TopModal() is { NeededSize: { X: > 0f, Y: > 0f } need })
        {
            float fits = MathF.Min(widthPixels / (need.X + ModalMargin), heightPixels / (need.Y + ModalMargin));
            scale = MathF.Max(fit, MathF.Min(scale, fits));
        }
        // A scene's HUD may need a smallest canvas to lay its controls out apart; the scale stops there too.
        if (UserScale > 1f && MinimumCanvas is { X: > 0f, Y: > 0f } least)
        {
            float fits = MathF.Min(widthPixels / least.X, heightPixels / least.Y);
            scale = MathF.Max(fit, MathF.Min(scale, fits));
        }
        CanvasSize = new Vector2(widthPixels / scale, heightPixels / scale);
        return scale;
    }

    public void PointerMove(Vector2 position) => _events.Enqueue(new InputEvent(InputKind.Move, position, null, default));

    public void PointerDown(Vector2 position) => _events.Enqueue(new InputEvent(InputKind.Down, position, null, default));

    public void PointerUp(Vector2 position) => _events.Enqueue(new InputEvent(InputKind.Up, position, null, default));

    /// <summary>Typed or pasted text for the focused field.</summary>
    public void TypeText(string text) => _events.Enqueue(new InputEvent(InputKind.Text, default, text, default));

    public void EditText(TextEdit edit) => _events.Enqueue(new InputEvent(InputKind.Edit, default, null, edit));

    /// <summary>True while a text field has focus, so the frontend can keep typed letters from the game's keys.</summary>
    public bool WantsKeyboard => Focused is not null && !Focused.IsDestroyed && Focused.Owner.ActiveInHierarchy && IsReachable(Focused);

    /// <summary>The open modal on top (highest canvas sort order, then the latest made), or null when none is open.</summary>
    public Modal? TopModal()
    {
        Modal? top = null;
        int topOrder = int.MinValue;
        for (int i = 0; i < _modals.Count; i++)
        {
            var m = _modals[i];
            if (!m.IsOpen)
                continue;
            int order = CanvasOrderOf(m.Owner);
            if (top is null || order >= topOrder)
            {
                top = m;
                topOrder = order;
            }
        }
        return top;
    }

    /// <summary>
    /// Whether the keyboard must report nothing about this key to the script now running: while a modal is open,
    /// to every script outside it; once it has closed, for a key that went down under it, until that key is released.
    /// </summary>
    public bool HidesKey(string name)
    {
        var modal = TopModal();
        if (modal is not null)
            return !modal.Contains(Host.RunningScript?.Owner);
        return Host.Keyboard.IsCaptured(name);
    }

    internal void AddModal(Modal modal) => _modals.Add(modal);

    internal void RemoveModal(Modal modal) => _modals.Remove(modal);

    /// <summary>The canvases of the scene in drawing order (lowest sort order first), into a reused list.</summary>
    public List<Canvas> CanvasesInDrawOrder()
    {
        _canvasBuffer.Clear();
        var roots = Host.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i].GetComponent<Canvas>();
            if (c is null || !roots[i].ActiveInHierarchy)
                continue;
            int at = _canvasBuffer.Count;
            while (at > 0 && _canvasBuffer[at - 1].SortOrder > c.SortOrder)
                at--;
            _canvasBuffer.Insert(at, c);
        }
        return _canvasBuffer;
    }

    /// <summary>The topmost active element under the point that catches the pointer, or null.</summary>
    public UiElement? HitTest(Vector2 point)
    {
        UiElement? hit = null;
        var modal = TopModal();
        if (modal is not null)
        {
            // Under a modal only its own tree can be hit.
            HitTestTree(modal.Owner, point, ref hit);
            return hit;
        }
        var canvases = CanvasesInDrawOrder();
        for (int i = 0; i < canvases.Count; i++)
            HitTestTree(canvases[i].Owner, point, ref hit);
        return hit;
    }

    private void HitTestTree(SceneObject obj, Vector2 point, ref UiElement? hit)
    {
        if (!obj.ActiveInHierarchy)
            return;
        var e = obj.GetComponent<UiElement>();
        if (e is not null && e.RaycastTarget && e.ComputeRect(CanvasSize).Contains(point))
            hit = e;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            HitTestTree(children[i].Owner, point, ref hit);
    }

    /// <summary>The control that would take a press at this point: the hit element or the nearest button above it.</summary>
    public UiElement? ControlAt(Vector2 point)
    {
        var hit = HitTest(point);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var e = t.Owner.GetComponent<UiElement>();
            if (e is Button or Slider or InputField)
                return e;
        }
        return hit;
    }

    private void ProcessEvents()
    {
        while (_events.Count > 0)
        {
            var ev = _events.Dequeue();
            switch (ev.Kind)
            {
                case InputKind.Move:
                    PointerPosition = ev.Position;
                    UpdateHover();
                    if (_pressed is Slider drag && drag.Interactable && IsLive(drag) && IsReachable(drag))
                        drag.SetFromPointer(ev.Position.X, drag.ComputeRect(CanvasSize));
                    break;
                case InputKind.Down:
                    PointerPosition = ev.Position;
                    UpdateHover();
                    Press(ControlAt(ev.Position));
                    break;
                case InputKind.Up:
                    PointerPosition = ev.Position;
                    Release(ControlAt(ev.Position));
                    UpdateHover();
                    break;
                case InputKind.Text:
                    if (WantsKeyboard && Focused!.Interactable)
                        Focused.Insert(ev.Text!);
                    break;
                case InputKind.Edit:
                    if (!WantsKeyboard)
                        break;
                    if (ev.Edit == TextEdit.Submit)
                    {
                        var submitted = Focused!;
                        Focus(null);
                        submitted.OnSubmit.Invoke(submitted);
                    }
                    else
                        Focused!.Edit(ev.Edit);
                    break;
            }
        }
    }

    private void Press(UiElement? target)
    {
        _pressed = target;
        switch (target)
        {
            case Button b:
                b.Pressed = b.Interactable;
                Focus(null);
                break;
            case Slider s:
                Focus(null);
                if (s.Interactable)
                    s.SetFromPointer(PointerPosition.X, s.ComputeRect(CanvasSize));
                break;
            case InputField f:
                Focus(f.Interactable ? f : null);
                break;
            default:
                Focus(null);
                break;
        }
    }

    private void Release(UiElement? target)
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed is not Button b)
            return;
        b.Pressed = false;
        // A click is a press and a release on the same live, interactable button.
        if (target == b)
            Click(b);
    }

    /// <summary>Clicks a live, interactable button as a pointer click would (keyboard and gamepad presses come here).</summary>
    public void Click(Button b)
    {
        if (!b.Interactable || !IsLive(b) || !IsReachable(b))
            return;
        LastClicked = b;
        LastClickFrame = Host.Clock.FrameCount;
        b.OnClick.Invoke(b);
    }

    /// <summary>Gives a text field the keyboard (a shortcut such as Ctrl+L does it); null takes it away.</summary>
    public void FocusField(InputField? field) => Focus(field is { Interactable: true } && IsLive(field) && IsReachable(field) ? field : null);

    private void Focus(InputField? field)
    {
        if (Focused == field)
            return;
        if (Focused is not null)
            Focused.IsFocused = false;
        Focused = field;
        if (field is not null)
        {
            field.IsFocused = true;
            field.Caret = field.Text.Length;
        }
    }

    private void UpdateHover()
    {
        var now = ControlAt(PointerPosition) as Button;
        if (now == _hovered)
            return;
        if (_hovered is not null)
            _hovered.Hovered = false;
        _hovered = now;
        if (now is not null)
            now.Hovered = true;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && c.Owner.ActiveInHierarchy;

    // Outside an open modal nothing takes input.
    private bool IsReachable(Component c) => TopModal() is not { } modal || modal.Contains(c.Owner);

    private void ClickFromKey(Button? b)
    {
        if (b is null || !b.Interactable || !IsLive(b))
            return;
        LastClicked = b;
        LastClickFrame = Host.Clock.FrameCount;
        b.OnClick.Invoke(b);
    }

    private static int CanvasOrderOf(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null)
            root = root.Parent;
        return root.Owner.GetComponent<Canvas>()?.SortOrder ?? 0;
    }

    private enum InputKind
    {
        Move,
        Down,
        Up,
        Text,
        Edit,
    }

    private readonly record struct InputEvent(InputKind Kind, Vector2 Position, string? Text, TextEdit Edit);
}
