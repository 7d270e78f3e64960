using Raylib_cs;

namespace Menuts.Platform.Desktop;

/// <summary>
/// The app's faces loaded into Raylib at one large size, drawn scaled with mipmaps. A face whose
/// file is missing falls back to a sibling face, and at last to Raylib's built-in font.
/// They are rasterised on workers from the start and become textures at their first use.
/// </summary>
public sealed unsafe class FontSet : IGlyphMetrics, IDisposable
{
    public const int BaseSize = 96;

    // Rounded: regular, bold. Body: regular, bold, italic, bold italic.
    private static readonly string[] Addresses =
    {
        "Fonts/Fredoka-SemiBold", "Fonts/Fredoka-Bold",
        "Fonts/Nunito-Regular", "Fonts/Nunito-Bold", "Fonts/Nunito-Italic", "Fonts/Nunito-BoldItalic",
    };

    /// <summary>ASCII and every letter and sign Spanish and Catalan texts use.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private readonly Font[] _faces = new Font[Addresses.Length];
    private readonly bool[] _loaded = new bool[Addresses.Length];
    private readonly Font _default;
    private readonly Engine _engine;
    private readonly Task<Prepared?[]> _preparing;
    private bool _ready;

    // A face rasterised off the main thread: glyphs, their places and the atlas, still to upload.
    private sealed class Prepared
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
    }

    public FontSet(Engine engine)
    {
        _engine = engine;
        _default = Raylib.GetFontDefault();
        var paths = new string?[Addresses.Length];
        for (int i = 0; i < Addresses.Length; i++) paths[i] = FindFile(engine, Addresses[i]);
        // Rasterising six faces takes longer than the first frames, which only show the cover:
        // it runs on workers, and the textures are made when a text is first drawn or measured.
        _preparing = Task.Run(() =>
        {
            var faces = new Prepared?[paths.Length];
            Parallel.For(0, paths.Length, i => faces[i] = paths[i] == null ? null : Prepare(paths[i]!));
            return faces;
        });
    }

    private static Prepared? Prepare(string path)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* f = file)
        fixed (int* cps = Codepoints)
            glyphs = Raylib.LoadFontData(f, file.Length, BaseSize, cps, Codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        // As Raylib's own loader does: padding 4, and each glyph's picture cut from the atlas.
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, BaseSize, 4, 0);
        for (int i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Prepared { Glyphs = glyphs, Recs = recs, Atlas = atlas };
    }

    /// <summary>Makes the faces' textures once they are rasterised; with <paramref name="wait"/>, waits for that.</summary>
    public void Finish(bool wait = true)
    {
        if (_ready || (!wait && !_preparing.IsCompleted)) return;
        _ready = true;
        var faces = _preparing.GetAwaiter().GetResult();
        for (int i = 0; i < faces.Length; i++)
        {
            var p = faces[i];
            if (p == null || p.Atlas.Width == 0)
            {
                if (FindFile(_engine, Addresses[i]) != null) _engine.Log.Error($"font '{Addresses[i]}' cannot be read; drawing with a fallback face");
                continue;
            }
            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = Codepoints.Length,
                GlyphPadding = 4,
                Glyphs = p.Glyphs,
                Recs = p.Recs,
                Texture = Raylib.LoadTextureFromImage(p.Atlas),
            };
            Raylib.UnloadImage(p.Atlas);
            if (font.Texture.Id == 0)
            {
                Raylib.UnloadFont(font);
                _engine.Log.Error($"font '{Addresses[i]}' cannot be read; drawing with a fallback face");
                continue;
            }
            // Texts are drawn well below the faces' size: mipmaps keep them crisp.
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            _faces[i] = font;
            _loaded[i] = true;
        }
        if (!_loaded[0] && !_loaded[2]) _engine.Log.Error("no font files found: texts are drawn with the built-in font");
    }

    public bool HasAppFonts { get { Finish(); return Array.IndexOf(_loaded, true) >= 0; } }

    private static string? FindFile(Engine engine, string address)
    {
        var entry = engine.Assets.Index.Resolve(address);
        if (entry != null)
        {
            var p = engine.Assets.LocalPath(entry);
            if (File.Exists(p)) return p;
        }
        // A catalogue without font entries still ships the files under their usual place.
        var guess = Path.Combine(engine.Options.AssetsFolder, "common", "fonts", address["Fonts/".Length..] + ".ttf");
        return File.Exists(guess) ? guess : null;
    }

    /// <summary>The face to draw a style with, and whether bold must be faked by a second pass.</summary>
    public Font Face(FontFamily family, RunStyle style, out bool fakeBold)
    {
        if (!_ready) Finish();
        bool bold = (style & RunStyle.Bold) != 0, italic = (style & RunStyle.Italic) != 0;
        fakeBold = false;
        if (family == FontFamily.Rounded)
        {
            if (bold && _loaded[1]) return _faces[1];
            if (_loaded[0]) { fakeBold = bold; return _faces[0]; }
            return BodyFace(bold, italic, ref fakeBold);
        }
        var f = BodyFace(bold, italic, ref fakeBold);
        if (f.Texture.Id != _default.Texture.Id) return f;
        if (_loaded[0]) { fakeBold = bold; return _faces[0]; }
        return f;
    }

    private Font BodyFace(bool bold, bool italic, ref bool fakeBold)
    {
        int want = 2 + (bold ? 1 : 0) + (italic ? 2 : 0);
        if (_loaded[want]) return _faces[want];
        // Without the italic face keep the weight; without the bold one fake it.
        if (italic && _loaded[want - 2]) return _faces[want - 2];
        if (bold && _loaded[want - 1]) { fakeBold = true; return _faces[want - 1]; }
        if (_loaded[2]) { fakeBold = bold; return _faces[2]; }
        fakeBold = bold;
        return _default;
    }

    public bool IsDefault(Font f) => f.Texture.Id == _default.Texture.Id;

    /// <summary>Letter spacing Raylib's text functions add: the built-in font needs some, ours none.</summary>
    public float Spacing(Font f, float size) => IsDefault(f) ? size / 10f : 0f;

    public float Advance(FontFamily family, RunStyle style, int codepoint, float size)
    {
        var f = Face(family, style, out _);
        int idx = Raylib.GetGlyphIndex(f, codepoint);
        float adv = f.Glyphs[idx].AdvanceX;
        if (adv == 0) adv = f.Recs[idx].Width;
        return adv * size / f.BaseSize + Spacing(f, size);
    }

    public void Dispose()
    {
        Finish();
        for (int i = 0; i < _faces.Length; i++)
        {
            if (_loaded[i]) Raylib.UnloadFont(_faces[i]);
            _loaded[i] = false;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        foreach (char c in "ñÑçÇàèéíïòóúüÀÈÉÍÏÒÓÚÜáÁ·¿¡«»–—‘’“”…€ºª°×‹›♪♫←→")
            if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }
}
