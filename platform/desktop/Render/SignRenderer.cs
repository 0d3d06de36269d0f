using System.Numerics;
using Hizawa.Engine;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>
/// Draws the lettered faces of the scene's <see cref="SignBoard"/>s. Each distinct face is lettered once, with the
/// game's bold font, into a mipmapped texture; each frame the faces within reach and in view are drawn as textured
/// quads just outside their board's frame, lit by the sun and sky (and glowing at night when the board is lit).
/// The lettering itself comes from <see cref="SignFaces"/>, which needs no window.
/// </summary>
public sealed class SignRenderer(IContentSource content)
{
    // Beyond this the lettering is a few pixels high and the board's frame reads on its own.
    private const float Reach = 160f;
    private const int TextureWidth = 512;

    private readonly Dictionary<SignFaces.Face, SignTexture> _textures = [];
    private readonly List<SignBoard> _boards = [];
    private Font _font;
    private bool _fontLoaded;
    // The glyphs of the faces lettered now, and those of the font loaded (none until a face has to be lettered).
    private string _fontText = "";
    private string _fontChars = "";
    private string? _fontPrint;

    /// <summary>Where lettered faces are kept between runs with their mipmaps; none unless given.</summary>
    public TextureCache Cache { get; set; } = new();

    /// <summary>Faces drawn in the last frame.</summary>
    public int LastDrawn { get; private set; }

    /// <summary>Takes the loaded scene's boards and letters the faces not lettered yet; call outside any 3D or texture mode.</summary>
    public void Prepare(IEnumerable<SignBoard> boards)
    {
        _boards.Clear();
        _boards.AddRange(boards);
        var faces = _boards.SelectMany(b => new[] { SignFaces.Of(b, plusX: true), SignFaces.Of(b, plusX: false) }).Distinct().ToList();
        if (faces.All(_textures.ContainsKey)) return;
        string chars = CharsOf(faces);
        // Every face lettered with another set of glyphs is lettered again with this one.
        if (chars != _fontText) DropFaces();
        foreach (var face in faces.Where(f => !_textures.ContainsKey(f)))
        {
            string key = KeyOf(face, chars);
            if (Cache.Load(key) is { } kept)
            {
                Raylib.SetTextureFilter(kept, TextureFilter.Trilinear);
                _textures[face] = new SignTexture(kept, null);
                continue;
            }
            EnsureFont(chars);
            var lettered = Letter(face);
            Cache.Save(key, lettered.Texture);
            _textures[face] = new SignTexture(lettered.Texture, lettered);
        }
        _fontText = chars;
    }

    /// <summary>Draws the faces in reach (inside the 3D view, opaque pass). Returns the draw calls and triangles.</summary>
    public (int Calls, int Triangles) Draw(in ViewVolume view, Vector3 sunDirection, Vector3 sunColor, Vector3 ambient, bool night)
    {
        LastDrawn = 0;
        if (_boards.Count == 0) return (0, 0);
        var reach = view.WithFar(MathF.Min(view.Far, Reach));
        Rlgl.DisableBackfaceCulling();
        foreach (var board in _boards)
        {
            if (!board.Enabled || !board.GameObject.ActiveInHierarchy || board.GameObject.IsDestroyed) continue;
            var world = board.Transform.LocalToWorld;
            var centre = Vector3.Transform(board.Center, world);
            if (!reach.Sees(centre, MathF.Max(board.Size.X, board.Size.Y))) continue;
            foreach (bool plusX in new[] { true, false })
            {
                var normal = Vector3.Normalize(Vector3.TransformNormal(plusX ? Vector3.UnitX : -Vector3.UnitX, world));
                // Only the face turned towards the camera can be seen.
                if (Vector3.Dot(normal, view.Position - centre) <= 0f) continue;
                if (!_textures.TryGetValue(SignFaces.Of(board, plusX), out var texture)) continue;
                var light = ambient * 0.95f + sunColor * MathF.Max(Vector3.Dot(normal, -sunDirection), 0f);
                if (night && board.Lit) light = Vector3.Max(light, new Vector3(0.86f, 0.84f, 0.78f));
                light = Vector3.Min(light, Vector3.One);
                DrawFace(board, world, plusX, texture.Texture.Id, light);
                LastDrawn++;
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        return (LastDrawn, LastDrawn * 2);
    }

    /// <summary>Drops the textures and the font.</summary>
    public void Unload()
    {
        DropFaces();
        _boards.Clear();
        if (_fontLoaded) Raylib.UnloadFont(_font);
        _fontLoaded = false;
        _fontText = "";
        _fontChars = "";
    }

    private static void DrawFace(SignBoard board, Matrix4x4 world, bool plusX, uint texture, Vector3 light)
    {
        float x = board.Center.X + (plusX ? 1f : -1f) * (board.Thickness / 2f + 0.002f);
        float y0 = board.Center.Y - board.Size.Y / 2f, y1 = board.Center.Y + board.Size.Y / 2f;
        // The reader's left: the -z end for the +x face, the +z end for the -x face.
        float zl = board.Center.Z + (plusX ? -1f : 1f) * board.Size.X / 2f, zr = board.Center.Z - (zl - board.Center.Z);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(light.X, light.Y, light.Z, 1f);
        // A texture drawn into is upside down: its top row is at v = 1.
        Corner(world, x, y0, zl, 0f, 0f);
        Corner(world, x, y0, zr, 1f, 0f);
        Corner(world, x, y1, zr, 1f, 1f);
        Corner(world, x, y1, zl, 0f, 1f);
        Rlgl.End();
    }

    private static void Corner(Matrix4x4 world, float x, float y, float z, float u, float v)
    {
        var p = Frames.ToRaylib(Vector3.Transform(new Vector3(x, y, z), world));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // The glyphs a set of faces needs: their letters, the arrows and the digits.
    private static string CharsOf(List<SignFaces.Face> faces)
    {
        var chars = new SortedSet<int>("←→0123456789".EnumerateRunes().Select(r => r.Value));
        foreach (var f in faces)
            foreach (var r in (f.Title + f.Left + f.Right).EnumerateRunes()) chars.Add(r.Value);
        return string.Concat(chars.Select(char.ConvertFromUtf32));
    }

    // What a lettered face is made from: the face, the glyphs and the font file.
    private string KeyOf(SignFaces.Face face, string chars)
    {
        _fontPrint ??= content.ReadBytes(UiFonts.BoldPath) is { } bytes ? TextureCache.Print(bytes) : "none";
        var c = face.Colours;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"sign {face.Style} {face.Title}|{face.Left}|{face.Right} {face.Length:R} {face.Height:R} {c.Face} {c.Band} {c.Ink} {TextureWidth} {SignFaces.GlyphPixels} {chars} {_fontPrint}");
    }

    private void DropFaces()
    {
        foreach (var t in _textures.Values) t.Unload();
        _textures.Clear();
    }

    private void EnsureFont(string text)
    {
        if (_fontLoaded && text == _fontChars) return;
        if (_fontLoaded) Raylib.UnloadFont(_font);
        var bytes = content.ReadBytes(UiFonts.BoldPath);
        int[] codepoints = [.. text.EnumerateRunes().Select(r => r.Value)];
        // A damaged font falls back to the built-in one, as the UI's text does.
        _font = bytes is not null && FontFile.Problem(bytes) is null
            ? Raylib.LoadFontFromMemory(".ttf", bytes, SignFaces.GlyphPixels, codepoints, codepoints.Length)
            : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _fontLoaded = bytes is not null && FontFile.Problem(bytes) is null;
        _fontChars = text;
    }

    private RenderTexture2D Letter(SignFaces.Face face)
    {
        int height = Math.Max(32, (int)MathF.Round(TextureWidth * face.Height / face.Length));
        var target = Raylib.LoadRenderTexture(TextureWidth, height);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Frames.ToColor(face.Colours.Face));
        foreach (var r in SignFaces.Layout(face, TextureWidth, height))
        {
            if (r.Text is null)
            {
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), Frames.ToColor(r.Colour));
                continue;
            }
            var size = Raylib.MeasureTextEx(_font, r.Text, r.Height, 0f);
            // Text too long for its room is narrowed to fit, as a sign writer would.
            float scale = size.X > r.Width ? r.Width / size.X : 1f;
            float px = r.Align switch { < 0 => r.X, > 0 => r.X + r.Width - size.X * scale, _ => r.X + (r.Width - size.X * scale) / 2f };
            Raylib.DrawTextEx(_font, r.Text, new Vector2(px, r.Y + (r.Height - size.Y * scale) / 2f), r.Height * scale, 0f, Frames.ToColor(r.Colour));
        }
        Raylib.EndTextureMode();
        var texture = target.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        target.Texture = texture;
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Trilinear);
        return target;
    }

    // A face's texture, and the target it was lettered in when it was (a kept one was only uploaded).
    private sealed record SignTexture(Texture2D Texture, RenderTexture2D? Target)
    {
        public void Unload()
        {
            if (Target is { } target) Raylib.UnloadRenderTexture(target);
            else Raylib.UnloadTexture(Texture);
        }
    }
}
