using System.Numerics;
using Raylib_cs;

namespace Garagem.Desktop.Ui;

/// <summary>
/// The UI's font with measuring and drawing of single lines straight from string spans,
/// so a frame's text costs no allocation.
/// </summary>
public sealed class UiFont : IDisposable
{
    /// <summary>Pixel size the glyphs are baked at; drawing scales from it.</summary>
    public const int BaseSize = 64;

    private const int DirectLookup = 0x180;

    private readonly Font _font;
    private readonly bool _owned;
    private readonly int[] _directIndex = new int[DirectLookup];
    private readonly Dictionary<int, int> _otherIndex = new();
    private readonly float[] _advance;
    private readonly int _fallbackIndex;
    private int[] _codepoints = new int[256];

    private UiFont(Font font, bool owned, string source)
    {
        _font = font;
        _owned = owned;
        Source = source;
        Array.Fill(_directIndex, -1);
        _advance = new float[font.GlyphCount];
        unsafe
        {
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
                if (g.Value >= 0 && g.Value < DirectLookup)
                    _directIndex[g.Value] = i;
                else
                    _otherIndex.TryAdd(g.Value, i);
            }
        }
        _fallbackIndex = Math.Max(0, _directIndex['?']);
    }

    /// <summary>Where the glyphs came from: a file path or "raylib".</summary>
    public string Source { get; }

    /// <summary>Loads a system TrueType font with the Portuguese letters, or raylib's own font when there is none.</summary>
    public static UiFont Load(Action<string> logInfo) => Prepare().Upload(logInfo);

    /// <summary>
    /// Finds the font and rasterises its glyphs into an atlas image with mipmaps, all on the CPU: safe on a worker
    /// thread while the window opens. <see cref="Prepared.Upload"/> then makes the texture on the GL thread.
    /// </summary>
    public static unsafe Prepared Prepare()
    {
        string? path = FontLocator.Find();
        if (path is null)
            return new Prepared(null, IntPtr.Zero, default, IntPtr.Zero, 0, "fonte: nenhuma fonte TrueType encontrada; usando a fonte embutida (podem faltar acentos)");
        byte[] data;
        try
        {
            data = Garagem.Platform.Files.SafeFile.ReadAll(path, 64L * 1024 * 1024);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Prepared(path, IntPtr.Zero, default, IntPtr.Zero, 0, $"fonte: não foi possível carregar {path}; usando a fonte embutida");
        }
        int[] codepoints = FontCodepoints.Build();
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(file, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return new Prepared(path, IntPtr.Zero, default, IntPtr.Zero, 0, $"fonte: não foi possível carregar {path}; usando a fonte embutida");
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        // Mipmaps keep small captions smooth when the 64-pixel glyphs are drawn at 14; software GL would take ten
        // times as long to build them, right when the first frame should show.
        if (atlas.Data != null)
            Raylib.ImageMipmaps(&atlas);
        return new Prepared(path, new IntPtr(glyphs), atlas, new IntPtr(recs), codepoints.Length, null);
    }

    // What raylib's own TrueType loader pads each glyph with.
    private const int GlyphPadding = 4;

    /// <summary>A font rasterised on the CPU, waiting for its texture.</summary>
    public sealed class Prepared
    {
        private readonly string? _path;
        private readonly IntPtr _glyphs;
        private readonly Image _atlas;
        private readonly IntPtr _recs;
        private readonly int _glyphCount;
        private readonly string? _failure;

        internal Prepared(string? path, IntPtr glyphs, Image atlas, IntPtr recs, int glyphCount, string? failure)
        {
            _path = path;
            _glyphs = glyphs;
            _atlas = atlas;
            _recs = recs;
            _glyphCount = glyphCount;
            _failure = failure;
        }

        /// <summary>Makes the atlas texture (on the GL thread) and the font; raylib's own font when preparing failed.</summary>
        public unsafe UiFont Upload(Action<string> logInfo)
        {
            if (_failure is null && _path is not null && _atlas.Data != null)
            {
                var texture = Raylib.LoadTextureFromImage(_atlas);
                Raylib.UnloadImage(_atlas);
                if (texture.Id != 0)
                {
                    Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                    var font = new Font
                    {
                        BaseSize = BaseSize,
                        GlyphCount = _glyphCount,
                        GlyphPadding = GlyphPadding,
                        Texture = texture,
                        Recs = (Rectangle*)_recs,
                        Glyphs = (GlyphInfo*)_glyphs,
                    };
                    return new UiFont(font, true, _path);
                }
                FreeGlyphs();
                logInfo($"font: could not load {_path}; using the built-in font");
            }
            else
            {
                FreeGlyphs();
                if (_atlas.Data != null)
                    Raylib.UnloadImage(_atlas);
                logInfo(_failure ?? $"font: could not load {_path}; using the built-in font");
            }
            return new UiFont(Raylib.GetFontDefault(), false, "raylib");
        }

        private unsafe void FreeGlyphs()
        {
            if (_glyphs != IntPtr.Zero)
                Raylib.UnloadFontData((GlyphInfo*)_glyphs, _glyphCount);
            if (_recs != IntPtr.Zero)
                Raylib.MemFree((void*)_recs);
        }
    }

    /// <summary>Gap between glyphs at a pixel size (raylib's own font needs one).</summary>
    public float Spacing(float size) => _owned ? 0f : size / 10f;

    /// <summary>Line height for text of this pixel size.</summary>
    public static float LineAdvance(float size) => size * 1.15f;

    /// <summary>Width in pixels of one line of text at a pixel size.</summary>
    public float Measure(ReadOnlySpan<char> line, float size)
    {
        float scale = size / _font.BaseSize;
        float spacing = Spacing(size);
        float width = 0f;
        int glyphs = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = NextCodepoint(line, ref i);
            width += _advance[IndexOf(cp)] * scale;
            glyphs++;
        }
        return glyphs > 1 ? width + spacing * (glyphs - 1) : width;
    }

    /// <summary>Draws one line with its top-left at the position.</summary>
    public unsafe void DrawLine(ReadOnlySpan<char> line, Vector2 topLeft, float size, Color colour)
    {
        if (line.IsEmpty || colour.A == 0)
            return;
        if (_codepoints.Length < line.Length)
            _codepoints = new int[Math.Max(line.Length, _codepoints.Length * 2)];
        int count = 0;
        for (int i = 0; i < line.Length; i++)
            _codepoints[count++] = NextCodepoint(line, ref i);
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        fixed (int* cps = _codepoints)
            Raylib.DrawTextCodepoints(_font, cps, count, at, size, Spacing(size), colour);
    }

    public void Dispose()
    {
        if (_owned)
            Raylib.UnloadFont(_font);
    }

    private int IndexOf(int codepoint)
    {
        if (codepoint >= 0 && codepoint < DirectLookup)
        {
            int i = _directIndex[codepoint];
            return i >= 0 ? i : _fallbackIndex;
        }
        return _otherIndex.TryGetValue(codepoint, out int j) ? j : _fallbackIndex;
    }

    private static int NextCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, s[i]);
        }
        return c == '\t' ? ' ' : c;
    }
}
