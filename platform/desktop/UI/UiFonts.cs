using System.Diagnostics;
using System.Numerics;
using Hizawa.Engine;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>
/// The Japanese text fonts as glyph atlases, one per face and size step, each built the first time text of
/// that size is drawn (5 to 40 ms each) and kept. At most one is built per frame, so a screen full of new sizes
/// does not stall: until its own is ready, text borrows the nearest atlas built. Text within 3% of a step is drawn at the step's own
/// size on whole pixels, which is the sharpest raylib can draw; other sizes are scaled from the next step up.
/// The atlases hold every character of content/fonts/charset.txt and every character the UI has shown;
/// a character the font lacks is drawn as a box and logged once.
/// </summary>
public sealed class UiFonts(IContentSource content, ILog log)
{
    /// <summary>The regular face, under the content folder.</summary>
    public const string RegularPath = "fonts/NotoSansJP-Subset-Regular.ttf";

    /// <summary>The bold face, under the content folder.</summary>
    public const string BoldPath = "fonts/NotoSansJP-Subset-Bold.ttf";

    /// <summary>The characters the fonts were cut down to, under the content folder.</summary>
    public const string CharsetPath = "fonts/charset.txt";

    // Em sizes in pixels: close enough together that scaling between them hardly softens, and holding the
    // sizes the UI uses most at 1280x720 and 1920x1080 (20, 28, 36, 48, 64 and half as large again).
    private static readonly int[] Steps = [12, 14, 16, 18, 20, 22, 24, 26, 28, 30, 32, 34, 36, 40, 42, 44, 48, 54, 56, 60, 64, 72, 80, 84, 90, 96, 108, 120, 128];
    private const float SnapWithin = 0.03f;

    private readonly FontSource?[] _sources = new FontSource?[2];
    private readonly Dictionary<(bool Bold, int Step), Atlas> _atlases = [];
    // Faces handed out, kept while their atlas lives so that a frame asks for the same ones again without allocating.
    private readonly Dictionary<(Atlas Atlas, float Size, bool Snap), AtlasFace> _faces = [];
    private readonly HashSet<int> _codepoints = [];
    private readonly HashSet<int> _reportedMissing = [];
    private readonly SortedSet<int> _newlyMissing = [];
    private bool _started;
    private bool _builtThisFrame;
    private bool _reportedNoFont;

    /// <summary>The atlas step text of an em size is drawn from: the smallest step not more than 3% below it, or the largest.</summary>
    public static int StepFor(float size)
    {
        foreach (int s in Steps)
            if (s >= size * (1f - SnapWithin)) return s;
        return Steps[^1];
    }

    /// <summary>Time spent building atlases so far.</summary>
    public TimeSpan BuildTime { get; private set; }

    /// <summary>Atlases built so far.</summary>
    public int AtlasesBuilt { get; private set; }

    /// <summary>Changes whenever an atlas is built or dropped, so that text drawn before may now look different.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Starts a frame: makes sure the atlases will hold every character of the texts to be drawn; atlases built
    /// without some are rebuilt when next used.
    /// </summary>
    public void BeginFrame(IEnumerable<string> texts)
    {
        Start();
        _builtThisFrame = false;
        bool added = false;
        foreach (var text in texts)
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 32 && _codepoints.Add(rune.Value)) added = true;
        if (!added) return;
        foreach (var atlas in _atlases.Values) atlas.Unload();
        _atlases.Clear();
        _faces.Clear();
        Version++;
    }

    /// <summary>The face for text of an em size.</summary>
    public IUiFace Face(float size, bool bold)
    {
        Start();
        int step = StepFor(size);
        if (!_atlases.TryGetValue((bold, step), out var atlas))
        {
            if (_builtThisFrame && _atlases.Count > 0) return Borrowed(size, bold);
            atlas = Build(bold, step);
            _atlases[(bold, step)] = atlas;
            _builtThisFrame = true;
            Version++;
        }
        bool snap = MathF.Abs(size - atlas.Em) <= atlas.Em * SnapWithin;
        return FaceOf(atlas, snap ? atlas.Em : size, snap);
    }

    // The nearest atlas already built, the same face first, scaled to the size.
    private AtlasFace Borrowed(float size, bool bold)
    {
        var nearest = _atlases.OrderBy(a => a.Key.Bold != bold).ThenBy(a => MathF.Abs(a.Value.Em - size)).First().Value;
        return FaceOf(nearest, size, snap: false);
    }

    private AtlasFace FaceOf(Atlas atlas, float size, bool snap)
    {
        if (_faces.TryGetValue((atlas, size, snap), out var face)) return face;
        // Sizes that change smoothly (a growing caption) would fill the table; it starts again now and then.
        if (_faces.Count >= 512) _faces.Clear();
        return _faces[(atlas, size, snap)] = new AtlasFace(this, atlas, size, snap);
    }

    /// <summary>Logs, in one line, the characters found missing since the last call.</summary>
    public void FlushLog()
    {
        if (_newlyMissing.Count == 0) return;
        var list = string.Join(" ", _newlyMissing.Select(cp => $"{char.ConvertFromUtf32(cp)} (U+{cp:X4})"));
        log.Write($"ui: the font lacks {_newlyMissing.Count} character(s), drawn as boxes: {list}");
        _newlyMissing.Clear();
    }

    /// <summary>Releases the atlases.</summary>
    public void Unload()
    {
        foreach (var atlas in _atlases.Values) atlas.Unload();
        _atlases.Clear();
        _faces.Clear();
        Version++;
    }

    private void Start()
    {
        if (_started) return;
        _started = true;
        for (int cp = 32; cp < 127; cp++) _codepoints.Add(cp);
        string? charset = null;
        try { charset = content.ReadText(CharsetPath); }
        catch (ContentException e) { log.Write($"ui: {e.Message}; the atlases start with the characters the UI shows"); }
        foreach (var rune in (charset ?? "").EnumerateRunes())
            if (rune.Value >= 32) _codepoints.Add(rune.Value);
    }

    // A face's font file, checked in managed code first: a damaged or unreadable one is logged once and left
    // out, as if it were missing, so that no bad byte ever reaches the native text code.
    private FontSource? Source(bool bold)
    {
        int i = bold ? 1 : 0;
        if (_sources[i] is { } known) return known.Bytes.Length > 0 ? known : null;
        string path = bold ? BoldPath : RegularPath;
        string? problem;
        byte[]? bytes;
        try
        {
            bytes = content.ReadBytes(path);
            problem = bytes is null ? null : FontFile.Problem(bytes);
        }
        catch (ContentException e)
        {
            bytes = null;
            problem = e.Message;
        }
        var metrics = bytes is null || problem is not null ? null : FontMetrics.Read(bytes);
        if (bytes is not null && problem is null && metrics is null) problem = "its line measures cannot be read";
        if (problem is not null)
        {
            string where = problem.StartsWith(content.Describe(path), StringComparison.Ordinal) ? problem : $"{content.Describe(path)}: {problem}";
            log.Write($"ui: {where}; {(bold ? "bold text uses the regular face" : "text is drawn in the built-in Latin font")}");
            if (!bold) _reportedNoFont = true;
        }
        _sources[i] = metrics is { } m ? new FontSource(bytes!, m) : new FontSource([], FontMetrics.Plain);
        return _sources[i]!.Bytes.Length > 0 ? _sources[i] : null;
    }

    private Atlas Build(bool bold, int step)
    {
        // A missing bold face falls back to the regular one, and a missing regular face to raylib's own small Latin font.
        var source = Source(bold) ?? Source(false);
        if (source is null)
        {
            if (!_reportedNoFont)
            {
                _reportedNoFont = true;
                log.Write($"ui: no font at {content.Describe(RegularPath)}; text is drawn in the built-in Latin font");
            }
            return new Atlas(Raylib.GetFontDefault(), FontMetrics.Plain, owned: false);
        }
        var watch = Stopwatch.StartNew();
        int lineHeight = (int)MathF.Round(step * source.Metrics.LineHeightPerEm);
        var codepoints = _codepoints.Order().ToArray();
        var font = Raylib.LoadFontFromMemory(".ttf", source.Bytes, lineHeight, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        BuildTime += watch.Elapsed;
        AtlasesBuilt++;
        return new Atlas(font, source.Metrics, owned: true);
    }

    private void Missing(int cp)
    {
        if (_reportedMissing.Add(cp)) _newlyMissing.Add(cp);
    }

    private sealed record FontSource(byte[] Bytes, FontMetrics Metrics);

    private sealed unsafe class Atlas
    {
        private readonly Dictionary<int, int> _index = [];
        private readonly bool _owned;

        public Atlas(Font font, FontMetrics metrics, bool owned)
        {
            Font = font;
            Metrics = metrics;
            _owned = owned;
            for (int i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, i);
            Em = font.BaseSize / metrics.LineHeightPerEm;
            // Raylib puts the baseline this far below the top of each glyph's line box.
            AscentPixels = owned ? MathF.Floor(metrics.Ascender / metrics.LineHeightPerEm * font.BaseSize) : 0f;
            SpaceAdvance = _index.TryGetValue(' ', out int space) ? font.Glyphs[space].AdvanceX : Em * 0.25f;
        }

        public Font Font { get; }

        public FontMetrics Metrics { get; }

        public float Em { get; }

        public float AscentPixels { get; }

        public float SpaceAdvance { get; }

        // Raylib leaves blank glyphs other than the space without an advance; such blanks are spaces of some width.
        public bool TryGlyph(int cp, out GlyphInfo glyph, out Rectangle rec)
        {
            if (_index.TryGetValue(cp, out int i))
            {
                glyph = Font.Glyphs[i];
                rec = Font.Recs[i];
                if (glyph.AdvanceX > 0 || glyph.Image.Width > 0 || rec.Width > 0) return true;
            }
            glyph = default;
            rec = default;
            return false;
        }

        public void Unload()
        {
            if (_owned) Raylib.UnloadFont(Font);
        }
    }

    private sealed class AtlasFace(UiFonts fonts, Atlas atlas, float size, bool snap) : IUiFace
    {
        private readonly float _scale = size / atlas.Em;

        public float Size => size;

        public bool PixelSnap => snap;

        public bool Has(int cp)
        {
            if (atlas.TryGlyph(cp, out _, out _) || IsSpace(cp)) return true;
            fonts.Missing(cp);
            return false;
        }

        public float Advance(int cp)
        {
            if (atlas.TryGlyph(cp, out var g, out var rec)) return (g.AdvanceX > 0 ? g.AdvanceX : rec.Width) * _scale;
            if (cp == 0x3000) return size;
            if (IsSpace(cp)) return atlas.SpaceAdvance * _scale;
            return size * 0.7f;
        }

        public void Glyph(int cp, Vector2 emTopLeft, Vector4 colour)
        {
            if (!atlas.TryGlyph(cp, out var g, out var rec) || rec.Width <= 0) return;
            float baseline = emTopLeft.Y + atlas.Metrics.EmTop * size;
            if (snap) baseline = MathF.Round(baseline);
            float top = baseline - atlas.AscentPixels * _scale;
            float pad = atlas.Font.GlyphPadding;
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
            var dst = new Rectangle(emTopLeft.X + (g.OffsetX - pad) * _scale, top + (g.OffsetY - pad) * _scale, src.Width * _scale, src.Height * _scale);
            Raylib.DrawTexturePro(atlas.Font.Texture, src, dst, Vector2.Zero, 0f, Frames.ToColor(colour));
        }

        private static bool IsSpace(int cp) => cp <= 0xFFFF && char.IsWhiteSpace((char)cp);
    }
}
