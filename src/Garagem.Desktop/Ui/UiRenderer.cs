/*
 * Turns the host's UI tree into Raylib draw calls. Draw first stores the scale, canvas size and
 * time in fields, then walks each canvas: DrawTree recurses through active objects and DrawElement
 * picks the drawing helper by element type. Rectangles become pixels there, so the helpers receive
 * pixel rectangles but still have to multiply font sizes and paddings by the stored scale. Labels,
 * button captions and the save-failure bar share DrawText, while input fields place their single
 * line through UiFont themselves. The save-failure bar comes last and remembers its reason between
 * frames.
 */
using System.Numerics;
using Garagem.Desktop.Rendering;
using Garagem.Platform.Preferences;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Raylib_cs;
using Image = Garagem.Platform.Ui.Image;

namespace Garagem.Desktop.Ui;

/// <summary>
/// Draws the host's canvases in order, each tree depth first (parents under their children),
/// scaled from canvas units to window pixels.
/// </summary>
public sealed class UiRenderer
{
    private const float CaretBlinkSeconds = 0.53f;
    private const float FieldPadding = 10f;

    private readonly UiFont _font;
    private readonly TextureCache _textures;
    private float _scale = 1f;
    private Vector2 _canvasSize;
    private double _timeSeconds;
    /// <summary>
    /// Null while no notice is up; otherwise the reason that _saveFailureText was built from, which
    /// tells whether that text is still current.
    /// </summary>
    private string? _saveFailureShown;
    private string _saveFailureText = "";

    public UiRenderer(UiFont font, TextureCache textures)
    {
        _font = font;
        _textures = textures;
    }

    /// <summary>Draws every canvas; <paramref name="scale"/> is the pixels per canvas unit from <see cref="UiSystem.FitToWindow"/>.</summary>
    public void Draw(Host host, float scale, double timeSeconds)
    {
        // These fields must be set before the walk, because the helpers below read them instead of
        // taking parameters.
        _scale = scale;
        _canvasSize = host.Ui.CanvasSize;
        _timeSeconds = timeSeconds;
        var canvases = host.Ui.CanvasesInDrawOrder();
        for (int i = 0; i < canvases.Count; i++)
            DrawTree(canvases[i].Owner);
        DrawSaveFailure(host.Preferences.SaveFailure, host.Log);
    }

    /// <summary>A bar along the bottom of the window, over every canvas, for as long as progress cannot be saved.</summary>
    private void DrawSaveFailure(string? reason, GameLog log)
    {
        if (reason is null)
        {
            // Logged only on the change from failing to saving again, since the field is cleared
            // just below.
            if (_saveFailureShown is not null)
                log.Info("aviso na tela removido: o progresso voltou a ser salvo");
            _saveFailureShown = null;
            return;
        }
        // Built once per reason, not per frame; the log says what the player was shown.
        if (!string.Equals(reason, _saveFailureShown, StringComparison.Ordinal))
        {
            _saveFailureShown = reason;
            _saveFailureText = PreferenceStore.SaveFailureNotice + reason;
            log.Info("aviso na tela: " + _saveFailureText);
        }
        float width = Raylib.GetScreenWidth();
        float pad = 12f * _scale;
        float size = 24f * _scale;
        float measured = _font.Measure(_saveFailureText, size);
        // Text width grows in proportion to size, so one rescale is enough: with 776 pixels free
        // and 1552 measured, size 24 becomes 12. The floor of 8 pixels wins for very long reasons,
        // which then run past the right edge.
        if (measured > width - 2f * pad && measured > 0f)
            size = MathF.Max(8f, size * (width - 2f * pad) / measured);
        float height = 24f * _scale + 2f * pad;
        var bar = new Rectangle(0f, Raylib.GetScreenHeight() - height, width, height);
        Raylib.DrawRectangleRec(bar, new Color(150, 28, 28, 235));
        DrawText(_saveFailureText, new Rectangle(bar.X + pad, bar.Y, bar.Width - 2f * pad, bar.Height), size, Color.White, TextAlign.Left);
    }

    private void DrawTree(SceneObject obj)
    {
        // An inactive object hides its whole subtree, as the recursion stops here.
        if (!obj.ActiveInHierarchy)
            return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiElement e)
                DrawElement(e);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            DrawTree(t.GetChild(i).Owner);
    }

    private void DrawElement(UiElement e)
    {
        // The rectangle is computed anew from the canvas size on each draw, so a resized canvas
        // needs no invalidation here.
        var r = ToPixels(e.ComputeRect(_canvasSize));
        switch (e)
        {
            case Panel p:
                DrawRounded(r, p.Roundness, ColorConvert.ToColor(p.Color));
                break;
            case Image img:
                DrawImage(img, r);
                break;
            case Label l:
                float size = l.FontSize * _scale;
                var chars = l.Chars;
                // The whole text is measured as one line. A 400-pixel text in a 200-pixel box
                // halves its size, but never below 6 canvas units.
                if (l.ShrinkToFit && chars.Length > 0)
                {
                    float wide = _font.Measure(chars, size);
                    if (wide > r.Width && wide > 0f)
                        size = MathF.Max(6f * _scale, size * r.Width / wide);
                }
                DrawText(chars, r, size, ColorConvert.ToColor(l.Color), l.Align);
                break;
            case Button b:
                DrawButton(b, r);
                break;
            case Slider s:
                DrawSlider(s, r);
                break;
            case InputField f:
                DrawInputField(f, r);
                break;
        }
        // Drawn after the element so that its own fill cannot cover the ring, which lies 4 canvas
        // units outside the control's rectangle.
        if (e.HasNavigationFocus)
            DrawFocusRing(r);
    }

    // The keyboard and gamepad focus: a ring outside the control, in the accent colour.
    private void DrawFocusRing(Rectangle r)
    {
        float gap = 4f * _scale;
        var ring = new Rectangle(r.X - gap, r.Y - gap, r.Width + 2f * gap, r.Height + 2f * gap);
        Raylib.DrawRectangleRoundedLinesEx(ring, 0.3f, 0, MathF.Max(2f, 3f * _scale), new Color(249, 168, 37, 255));
    }

    private Rectangle ToPixels(UiRect r) => new(r.X * _scale, r.Y * _scale, r.Width * _scale, r.Height * _scale);

    private static void DrawRounded(Rectangle r, float roundness, Color colour)
    {
        if (colour.A == 0 || r.Width <= 0f || r.Height <= 0f)
            return;
        if (roundness <= 0f)
            Raylib.DrawRectangleRec(r, colour);
        else
            Raylib.DrawRectangleRounded(r, Math.Min(roundness, 1f), 0, colour);
    }

    private void DrawImage(Image img, Rectangle r)
    {
        var tint = ColorConvert.ToColor(img.Color);
        if (tint.A == 0 || r.Width <= 0f || r.Height <= 0f)
            return;
        var texture = _textures.GetOrWhite(img.Texture);
        var source = new Rectangle(0f, 0f, texture.Width, texture.Height);
        var dest = r;
        if (img.Type == ImageType.Filled)
        {
            // Destination and source are cut by the same fraction, so the picture is cropped
            // rather than squeezed. At 0.25 from the end, a 200-pixel-wide box shows a 50-pixel
            // strip starting 150 pixels in, taken from the last quarter of the texture.
            float f = img.FillAmount;
            if (f <= 0f)
                return;
            bool fromEnd = img.FillOrigin == FillOrigin.End;
            if (img.FillMethod == FillMethod.Horizontal)
            {
                dest.Width = r.Width * f;
                source.Width = texture.Width * f;
                if (fromEnd)
                {
                    dest.X = r.X + r.Width - dest.Width;
                    source.X = texture.Width - source.Width;
                }
            }
            else
            {
                // Vertical fill grows from the bottom unless it starts at the end (the top).
                dest.Height = r.Height * f;
                source.Height = texture.Height * f;
                // Screen and source y both grow downwards, so filling from the bottom moves both
                // tops: at 0.25 an 80-pixel-high box starts its strip 60 pixels down.
                if (!fromEnd)
                {
                    dest.Y = r.Y + r.Height - dest.Height;
                    source.Y = texture.Height - source.Height;
                }
            }
        }
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
    }

    private void DrawButton(Button b, Rectangle r)
    {
        var c = b.Color;
        var text = b.TextColor;
        // The order sets priority: a disabled button ignores pressed and hovered, and pressed wins
        // over hovered.
        if (!b.Interactable)
        {
            // Brightness-weighted grey; the weights add up to 1, so white stays white. The colour
            // then moves 70% of the way to it and loses half its opacity.
            float grey = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
            c = Rgba.Lerp(c, new Rgba(grey, grey, grey, c.A), 0.7f).WithAlpha(c.A * 0.5f);
            text = text.WithAlpha(text.A * 0.5f);
        }
        else if (b.Pressed)
        {
            c = c.Scaled(0.75f);
        }
        else if (b.Hovered)
        {
            // White takes the button's own alpha, so hovering lightens the colour without changing
            // its opacity.
            c = Rgba.Lerp(c, Rgba.White.WithAlpha(c.A), 0.18f);
        }
        DrawRounded(r, b.Roundness, ColorConvert.ToColor(c));
        DrawText(b.Caption, r, b.FontSize * _scale, ColorConvert.ToColor(text), TextAlign.Center);
    }

    private void DrawSlider(Slider s, Rectangle r)
    {
        if (r.Width <= 0f || r.Height <= 0f)
            return;
        float dim = s.Interactable ? 1f : 0.5f;
        float trackH = MathF.Max(2f, r.Height * 0.35f);
        var track = new Rectangle(r.X, r.Y + (r.Height - trackH) / 2f, r.Width, trackH);
        DrawRounded(track, 1f, ColorConvert.ToColor(s.TrackColor, dim));
        // The handle's centre and the end of the fill share this x; at 0.25 on a 200-pixel slider
        // it lies 50 pixels from the left. At either end the handle reaches past the rectangle by
        // its radius.
        float x = r.X + r.Width * Math.Clamp(s.Normalized, 0f, 1f);
        if (x > r.X)
            DrawRounded(new Rectangle(track.X, track.Y, x - r.X, trackH), 1f, ColorConvert.ToColor(s.FillColor, dim));
        float radius = r.Height * 0.45f;
        Raylib.DrawCircleV(new Vector2(x, r.Y + r.Height / 2f), radius, ColorConvert.ToColor(s.HandleColor, dim));
    }

    private void DrawInputField(InputField f, Rectangle r)
    {
        float dim = f.Interactable ? 1f : 0.5f;
        DrawRounded(r, 0.2f, ColorConvert.ToColor(f.Color, dim));
        float pad = FieldPadding * _scale;
        var inner = new Rectangle(r.X + pad, r.Y, MathF.Max(0f, r.Width - 2f * pad), r.Height);
        // Leaves before the scissor starts, so each BeginScissorMode below is matched by its
        // EndScissorMode.
        if (inner.Width <= 0f || inner.Height <= 0f)
            return;
        float size = f.FontSize * _scale;
        string text = f.Text;
        // One blink cycle lasts 1.06 seconds with the caret visible in the first half: at 1.3
        // seconds the remainder is 0.24, so it shows; at 0.8 it is hidden.
        bool showCaret = f.IsFocused && (_timeSeconds % (2.0 * CaretBlinkSeconds)) < CaretBlinkSeconds;
        // Keeps the slice below within the text even if the caret index lies outside it.
        int caret = Math.Clamp(f.Caret, 0, text.Length);
        // Scroll and caret position both derive from this width. In a 100-pixel box a caret at 130
        // gives a scroll of 32, so it lands at 98, just inside the right edge.
        float caretX = _font.Measure(text.AsSpan(0, caret), size);
        // Scroll so the caret stays inside the box.
        float scroll = MathF.Max(0f, caretX - inner.Width + 2f);
        float top = inner.Y + (inner.Height - size) / 2f;

        Raylib.BeginScissorMode((int)inner.X, (int)r.Y, (int)MathF.Ceiling(inner.Width), (int)MathF.Ceiling(r.Height));
        if (text.Length == 0)
        {
            var placeholder = f.TextColor.WithAlpha(f.TextColor.A * 0.5f * dim);
            _font.DrawLine(f.Placeholder.AsSpan(), new Vector2(inner.X, top), size, ColorConvert.ToColor(placeholder));
        }
        else
        {
            if (f.IsFocused && f.SelectionLength > 0)
            {
                // Both edges are measured from the start of the text and shifted by the same
                // scroll as the glyphs. The highlight goes first so the text stays on top of it.
                float from = _font.Measure(text.AsSpan(0, f.SelectionStart), size);
                float to = _font.Measure(text.AsSpan(0, f.SelectionStart + f.SelectionLength), size);
                Raylib.DrawRectangleRec(new Rectangle(inner.X - scroll + from, top, to - from, size), new Color(80, 140, 230, 110));
            }
            _font.DrawLine(text.AsSpan(), new Vector2(inner.X - scroll, top), size, ColorConvert.ToColor(f.TextColor, dim));
        }
        if (showCaret)
        {
            float w = MathF.Max(1f, MathF.Round(_scale * 2f));
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(inner.X - scroll + caretX), top, w, size), ColorConvert.ToColor(f.TextColor));
        }
        Raylib.EndScissorMode();
    }

    /// <summary>Text of one or more lines, centred vertically in the rectangle, aligned as asked.</summary>
    private void DrawText(ReadOnlySpan<char> text, Rectangle r, float size, Color colour, TextAlign align)
    {
        if (text.IsEmpty || colour.A == 0 || size < 1f)
            return;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
            if (text[i] == '\n')
                lines++;
        float advance = UiFont.LineAdvance(size);
        // The last line counts only its size, not a full advance: three lines at size 20 take 20 +
        // 2 × 23 = 66 pixels, so in a 100-pixel box the first starts 17 down.
        float blockHeight = size + (lines - 1) * advance;
        float y = r.Y + (r.Height - blockHeight) / 2f;
        int start = 0;
        // The equality lets a trailing line break yield a final empty line, matching the count
        // above; start then becomes length + 1 and the loop ends.
        while (start <= text.Length)
        {
            int end = start < text.Length ? text[start..].IndexOf('\n') : -1;
            end = end < 0 ? text.Length : start + end;
            var line = text[start..end];
            // Drops the carriage return of a Windows line ending, which would otherwise be
            // measured and drawn as a glyph.
            if (line.Length > 0 && line[^1] == '\r')
                line = line[..^1];
            // Empty lines draw nothing but still move y down, so blank lines keep their space.
            if (!line.IsEmpty)
            {
                float x = align switch
                {
                    TextAlign.Left => r.X,
                    TextAlign.Right => r.X + r.Width - _font.Measure(line, size),
                    _ => r.X + (r.Width - _font.Measure(line, size)) / 2f,
                };
                _font.DrawLine(line, new Vector2(x, y), size, colour);
            }
            y += advance;
            start = end + 1;
        }
    }
}
