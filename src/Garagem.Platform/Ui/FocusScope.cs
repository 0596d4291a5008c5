namespace Garagem.Platform.Ui;

/// <summary>
/// Marks a menu or dialog: while its object is active, keyboard and gamepad navigation stays inside it and the
/// game's keys are held back. The most recently opened scope on top wins.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>What Back (Escape, the gamepad's B) does here; null leaves it to <see cref="UiNavigation.BackPressed"/>.</summary>
    public Action? OnBack { get; set; }

    /// <summary>Sees each command first while this scope is on top; true when it took the command (a list moving its own cursor).</summary>
    public Func<NavCommand, bool>? OnCommand { get; set; }

    /// <summary>The control focused when the scope opens; null takes the first one.</summary>
    public UiElement? DefaultFocus { get; set; }

    /// <summary>Frame in which the scope was last seen opening, to rank scopes opened one over another.</summary>
    internal long OpenedFrame = -1;

    internal bool WasOpen;

    protected internal override void OnAttached() => Owner.Host.GetSystem<UiNavigation>().Register(this);

    protected internal override void OnDetached() => Owner.Host.GetSystem<UiNavigation>().Unregister(this);
}
