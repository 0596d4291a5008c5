using System.Numerics;

namespace Garagem.Platform.Ui;

/// <summary>Base of UI controls: a rectangle anchored to its parent element (or the canvas).</summary>
public abstract class UiElement : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _offsetMin = new(-50f, -15f);
    private Vector2 _offsetMax = new(50f, 15f);

    /// <summary>Anchor corners as fractions of the parent rectangle (0,0 top-left; 1,1 bottom-right).</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (_anchorMin == value)
                return;
            CheckMainThread("UiElement.AnchorMin");
            _anchorMin = value;
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (_anchorMax == value)
                return;
            CheckMainThread("UiElement.AnchorMax");
            _anchorMax = value;
        }
    }

    /// <summary>Offsets in canvas units from the anchor corners to the element's top-left and bottom-right.</summary>
    public Vector2 OffsetMin
    {
        get => _offsetMin;
        set
        {
            if (_offsetMin == value)
                return;
            CheckMainThread("UiElement.OffsetMin");
            _offsetMin = value;
        }
    }

    public Vector2 OffsetMax
    {
        get => _offsetMax;
        set
        {
            if (_offsetMax == value)
                return;
            CheckMainThread("UiElement.OffsetMax");
            _offsetMax = value;
        }
    }

    /// <summary>Whether this element catches the pointer (and so blocks what is under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>True while keyboard or gamepad navigation has this control focused (the frontend outlines it).</summary>
    public bool HasNavigationFocus { get; internal set; }

    /// <summary>Places the element: for a point anchor, (x, y) moves the element's matching corner or edge from the anchor point;
    /// for <see cref="Anchor.Stretch"/>, x and y are margins on every side and width and height are ignored.</summary>
    public void Place(Anchor anchor, float x, float y, float width, float height)
    {
        if (anchor == Anchor.Stretch)
        {
            AnchorMin = Vector2.Zero;
            AnchorMax = Vector2.One;
            OffsetMin = new Vector2(x, y);
            OffsetMax = new Vector2(-x, -y);
            return;
        }
        var a = AnchorPoint(anchor);
        AnchorMin = a;
        AnchorMax = a;
        var topLeft = new Vector2(x - width * a.X, y - height * a.Y);
        OffsetMin = topLeft;
        OffsetMax = topLeft + new Vector2(width, height);
    }

    /// <summary>The element's rectangle on a canvas of the given size.</summary>
    public UiRect ComputeRect(Vector2 canvasSize)
    {
        UiRect parent = new(0f, 0f, canvasSize.X, canvasSize.Y);
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var e = t.Owner.GetComponent<UiElement>();
            if (e is not null)
            {
                parent = e.ComputeRect(canvasSize);
                break;
            }
            if (t.Owner.GetComponent<Canvas>() is not null)
                break;
        }
        float x0 = parent.X + parent.Width * AnchorMin.X + OffsetMin.X;
        float y0 = parent.Y + parent.Height * AnchorMin.Y + OffsetMin.Y;
        float x1 = parent.X + parent.Width * AnchorMax.X + OffsetMax.X;
        float y1 = parent.Y + parent.Height * AnchorMax.Y + OffsetMax.Y;
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static Vector2 AnchorPoint(Anchor anchor) => anchor switch
    {
        Anchor.TopLeft => new(0f, 0f),
        Anchor.Top => new(0.5f, 0f),
        Anchor.TopRight => new(1f, 0f),
        Anchor.Left => new(0f, 0.5f),
        Anchor.Center => new(0.5f, 0.5f),
        Anchor.Right => new(1f, 0.5f),
        Anchor.BottomLeft => new(0f, 1f),
        Anchor.Bottom => new(0.5f, 1f),
        Anchor.BottomRight => new(1f, 1f),
        _ => new(0.5f, 0.5f),
    };
}
