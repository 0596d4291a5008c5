using System.Numerics;
using Garagem.Platform.Ui;

namespace Garagem.Driving;

/// <summary>
/// Packs the driving HUD's pieces on a canvas of any size so that none covers another: fixed pieces first, then each
/// free piece at the first place near its corner where it fits (a column down from the top corners, a row along the
/// bottom from the bottom left, a column up from the bottom right). Reused every time; arranging allocates nothing.
/// </summary>
public sealed class HudLayout
{
    /// <summary>Where a piece hangs: a fixed rectangle, or the corner it packs towards.</summary>
    public enum Corner
    {
        Fixed,
        TopLeft,
        TopRight,
        BottomLeft,
        BottomRight,
    }

    private struct Item
    {
        public Corner Corner;
        public Vector2 Size;
        public UiRect Rect;
        public bool Visible;
        public bool Placed;
    }

    private readonly Item[] _items;
    private readonly int[] _placed;
    private int _count;
    private int _placedCount;

    public HudLayout(int capacity)
    {
        _items = new Item[capacity];
        _placed = new int[capacity];
    }

    /// <summary>Space kept free at the canvas edges.</summary>
    public float Margin { get; set; } = 24f;

    /// <summary>Space kept free between two pieces.</summary>
    public float Gap { get; set; } = 10f;

    /// <summary>Lowest canvas y a free piece may reach (the key hint has the strip below).</summary>
    public float Bottom { get; set; } = 664f;

    public int Count => _count;

    /// <summary>Adds a piece (visible, of no size yet) and returns its index.</summary>
    public int Add(Corner corner)
    {
        _items[_count] = new Item { Corner = corner, Visible = true };
        return _count++;
    }

    public void SetSize(int item, float width, float height) => _items[item].Size = new Vector2(width, height);

    public void SetVisible(int item, bool visible) => _items[item].Visible = visible;

    public bool IsVisible(int item) => _items[item].Visible;

    /// <summary>Gives a fixed piece its rectangle.</summary>
    public void SetFixed(int item, UiRect rect)
    {
        _items[item].Corner = Corner.Fixed;
        _items[item].Rect = rect;
        _items[item].Size = new Vector2(rect.Width, rect.Height);
    }

    /// <summary>Where the piece was put by the last <see cref="Arrange"/> (only meaningful when it was placed).</summary>
    public UiRect RectOf(int item) => _items[item].Rect;

    public bool WasPlaced(int item) => _items[item].Placed;

    /// <summary>Places every visible piece on a canvas of this size; false when one found no free place.</summary>
    public bool Arrange(Vector2 canvas)
    {
        _placedCount = 0;
        bool all = true;
        for (int i = 0; i < _count; i++)
        {
            _items[i].Placed = false;
            if (_items[i].Visible && _items[i].Corner == Corner.Fixed)
            {
                _items[i].Placed = true;
                _placed[_placedCount++] = i;
            }
        }
        for (int i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            if (!item.Visible || item.Corner == Corner.Fixed)
                continue;
            if (Find(canvas, item.Corner, item.Size, out var rect))
            {
                item.Rect = rect;
                item.Placed = true;
                _placed[_placedCount++] = i;
            }
            else
                all = false;
        }
        return all;
    }

    // Candidate places are the margins and the edges of what is already placed; the best by the corner's order wins.
    private bool Find(Vector2 canvas, Corner corner, Vector2 size, out UiRect best)
    {
        best = default;
        float bestScore = float.MaxValue;
        bool left = corner is Corner.TopLeft or Corner.BottomLeft;
        bool top = corner is Corner.TopLeft or Corner.TopRight;
        for (int a = -1; a < _placedCount; a++)
        {
            float x;
            if (a < 0)
                x = left ? Margin : canvas.X - Margin - size.X;
            else
            {
                var r = _items[_placed[a]].Rect;
                x = left ? r.Right + Gap : r.X - Gap - size.X;
            }
            for (int b = -1; b < _placedCount; b++)
            {
                float y;
                if (b < 0)
                    y = top ? Margin : Bottom - size.Y;
                else
                {
                    var r = _items[_placed[b]].Rect;
                    y = top ? r.Bottom + Gap : r.Y - Gap - size.Y;
                }
                var at = new UiRect(x, y, size.X, size.Y);
                if (!Free(canvas, at))
                    continue;
                float fromSide = left ? x : canvas.X - at.Right;
                float fromEdge = top ? y : Bottom - at.Bottom;
                // Columns for the top corners and the bottom right, a row along the bottom from the bottom left.
                float score = corner == Corner.BottomLeft ? fromEdge * 10000f + fromSide : fromSide * 10000f + fromEdge;
                if (score < bestScore)
                {
                    bestScore = score;
                    best = at;
                }
            }
        }
        return bestScore < float.MaxValue;
    }

    private bool Free(Vector2 canvas, UiRect at)
    {
        const float slack = 0.01f;
        if (at.X < Margin - slack || at.Y < Margin - slack || at.Right > canvas.X - Margin + slack || at.Bottom > Bottom + slack)
            return false;
        float keep = Gap - slack;
        for (int i = 0; i < _placedCount; i++)
        {
            var r = _items[_placed[i]].Rect;
            if (at.X < r.Right + keep && r.X < at.Right + keep && at.Y < r.Bottom + keep && r.Y < at.Bottom + keep)
                return false;
        }
        return true;
    }

    /// <summary>Whether two rectangles share any area.</summary>
    public static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
