namespace Garagem.Platform.Ui;

/// <summary>
/// Makes its object's UI tree modal: while the object is active, the pointer reaches only controls inside it, and the
/// keyboard reports nothing to scripts outside it. Enter clicks <see cref="DefaultButton"/> and Escape <see cref="CancelButton"/>.
/// </summary>
public sealed class Modal : Component
{
    /// <summary>Clicked by Enter while this modal is on top.</summary>
    public Button? DefaultButton { get; set; }

    /// <summary>Clicked by Escape while this modal is on top.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>Canvas units its box takes, centred (zero: it adapts to any canvas); a raised interface scale stops
    /// where the box would no longer fit the window.</summary>
    public System.Numerics.Vector2 NeededSize { get; set; }

    /// <summary>Whether the modal is showing (its object active and not destroyed).</summary>
    public bool IsOpen => !IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>Whether the object is this modal's object or hangs below it.</summary>
    public bool Contains(SceneObject? obj)
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
            if (t.Owner == Owner)
                return true;
        return false;
    }

    protected internal override void OnAttached() => Owner.Host.Ui.AddModal(this);

    protected internal override void OnDetached() => Owner.Host.Ui.RemoveModal(this);
}
