using Garagem.Platform.Systems;

namespace Garagem.Platform.Ui;

/// <summary>
/// Keyboard and gamepad navigation of the UI: a visible focus moved by Tab, the arrows or the D-pad, Enter or A
/// to press, Escape or B to go back. Runs in the input phase right after the pointer, so a paused game's menus work.
/// </summary>
public sealed class UiNavigation : GameSystem
{
    private readonly Queue<NavCommand> _commands = new();
    private readonly List<FocusScope> _scopes = new();
    private readonly List<UiElement> _controls = new();
    private readonly List<FocusScope> _scopeBuffer = new();
    private FocusScope? _top;

    /// <summary>Right after the pointer and typing (the UI system's -100).</summary>
    public override int Order => -99;

    /// <summary>The control the keyboard or gamepad would press, or null.</summary>
    public UiElement? Focused { get; private set; }

    /// <summary>The open menu or dialog on top, or null.</summary>
    public FocusScope? TopScope => _top;

    /// <summary>
    /// True while a menu or dialog is open or a control holds the keyboard focus: the arrows and Enter then belong
    /// to the UI rather than to the game.
    /// </summary>
    public bool Captures => _top is not null || Focused is not null;

    /// <summary>Back with no open scope that takes it (the pause menu listens here).</summary>
    public event Action? BackPressed;

    /// <summary>Queues a command for the next input phase.</summary>
    public void Send(NavCommand command) => _commands.Enqueue(command);

    /// <summary>Drops the keyboard focus (a mouse click took over).</summary>
    public void ClearFocus() => SetFocus(null);

    internal void Register(FocusScope scope) => _scopes.Add(scope);

    internal void Unregister(FocusScope scope) => _scopes.Remove(scope);

    protected internal override void OnInput()
    {
        RefreshTop();
        if (Focused is not null && !IsUsable(Focused))
            SetFocus(null);
        while (_commands.Count > 0)
            Apply(_commands.Dequeue());
    }

    protected internal override void OnSceneSwapped(string sceneName) => SetFocus(null);

    private void Apply(NavCommand command)
    {
        if (_top?.OnCommand is { } take && take(command))
        {
            RefreshTop();
            return;
        }
        switch (command)
        {
            case NavCommand.Back:
                if (_top?.OnBack is { } back)
                    back();
                else
                    BackPressed?.Invoke();
                RefreshTop();
                return;
            case NavCommand.Accept:
                if (Focused is Button b && IsUsable(b))
                    Host.Ui.Click(b);
                else if (Focused is null)
                    Move(+1);
                RefreshTop();
                return;
            case NavCommand.Left or NavCommand.Right when Focused is Slider s:
                float step = (s.MaxValue - s.MinValue) / 20f;
                s.Value += command == NavCommand.Right ? step : -step;
                return;
            case NavCommand.Next or NavCommand.Down or NavCommand.Right:
                Move(+1);
                return;
            case NavCommand.Previous or NavCommand.Up or NavCommand.Left:
                Move(-1);
                return;
        }
    }

    private void Move(int direction)
    {
        CollectControls();
        if (_controls.Count == 0)
        {
            SetFocus(null);
            return;
        }
        int at = Focused is null ? -1 : _controls.IndexOf(Focused);
        // Nothing focused yet and no dialog open: a screen may say where the player starts (its main button).
        if (at < 0 && _top is null && SceneDefaultFocus() is { } first)
        {
            SetFocus(first);
            return;
        }
        int next = at < 0
            ? (direction > 0 ? 0 : _controls.Count - 1)
            : ((at + direction) % _controls.Count + _controls.Count) % _controls.Count;
        SetFocus(_controls[next]);
    }

    // The top scope is the open one opened last; a newly opened one takes the focus.
    private void RefreshTop()
    {
        FocusScope? top = null;
        _scopeBuffer.Clear();
        _scopeBuffer.AddRange(_scopes);
        for (int i = 0; i < _scopeBuffer.Count; i++)
        {
            var s = _scopeBuffer[i];
            bool open = !s.IsDestroyed && s.Owner.ActiveInHierarchy;
            if (open && !s.WasOpen)
                s.OpenedFrame = Host.Clock.FrameCount * 4096 + i;
            s.WasOpen = open;
            if (open && (top is null || s.OpenedFrame > top.OpenedFrame))
                top = s;
        }
        if (top == _top)
            return;
        _top = top;
        SetFocus(null);
        if (top is null)
            return;
        if (top.DefaultFocus is { } d && IsUsable(d))
            SetFocus(d);
        else
            Move(+1);
    }

    private UiElement? SceneDefaultFocus()
    {
        var canvases = Host.Ui.CanvasesInDrawOrder();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].DefaultFocus is { } d && _controls.Contains(d))
                return d;
        }
        return null;
    }

    private void CollectControls()
    {
        _controls.Clear();
        if (_top is not null)
        {
            Collect(_top.Owner);
        }
        else
        {
            var canvases = Host.Ui.CanvasesInDrawOrder();
            for (int i = 0; i < canvases.Count; i++)
                Collect(canvases[i].Owner);
        }
        // Reading order: rows top to bottom, left to right within a row.
        var size = Host.Ui.CanvasSize;
        _controls.Sort((a, b) =>
        {
            var ra = a.ComputeRect(size);
            var rb = b.ComputeRect(size);
            float ay = ra.Y + ra.Height * 0.5f, by = rb.Y + rb.Height * 0.5f;
            if (MathF.Abs(ay - by) > 8f)
                return ay.CompareTo(by);
            return ra.X.CompareTo(rb.X);
        });
    }

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
            return;
        var e = obj.GetComponent<UiElement>();
        if (e is not null && IsUsable(e))
            _controls.Add(e);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i].Owner);
    }

    private static bool IsUsable(UiElement e) =>
        !e.IsDestroyed && e.Owner.ActiveInHierarchy && e is Button { Interactable: true } or Slider { Interactable: true };

    private void SetFocus(UiElement? element)
    {
        if (Focused == element)
            return;
        if (Focused is not null)
            Focused.HasNavigationFocus = false;
        Focused = element;
        if (element is not null)
            element.HasNavigationFocus = true;
    }
}
