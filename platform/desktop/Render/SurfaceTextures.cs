using System.Numerics;

namespace Hizawa.Desktop;

/// <summary>A texture's pixels: RGBA bytes, rows from the top, <see cref="Size"/> square.</summary>
public sealed record TexturePixels(string Name, int Size, byte[] Rgba)
{
    /// <summary>The colour at a pixel, RGBA 0..1.</summary>
    public Vector4 At(int x, int y)
    {
        int i = ((y % Size) * Size + x % Size) * 4;
        return new Vector4(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]) / 255f;
    }
}

/// <summary>
/// The detail textures the renderer lays over surfaces, made here from seeded noise: the same pixels on every machine
/// and every run. <c>tools/texture/make-textures.sh</c> writes them into <c>content/textures/</c>, which the game
/// reads, as that is quicker than making them at load (docs/performance.md). Every texture tiles seamlessly. A texel is a multiplier of the surface's colour halved (128 leaves it as it is), so
/// the materials keep their colours and their large-scale noise, and the texture adds what lies within a repeat.
/// </summary>
public static class SurfaceTextures
{
    /// <summary>Side of every texture in pixels.</summary>
    public const int Size = 256;

    private static readonly Dictionary<string, Func<int, int, Vector3>> Makers = new(StringComparer.Ordinal)
    {
        ["grass"] = Grass,
        ["field-rows"] = FieldRows,
        ["ballast"] = Ballast,
        ["gravel"] = Gravel,
        ["concrete"] = Concrete,
        ["sea"] = Sea,
        ["roof-tiles"] = RoofTiles,
    };

    /// <summary>Every texture's name.</summary>
    public static IReadOnlyCollection<string> Names => Makers.Keys;

    /// <summary>Whether there is a texture of that name.</summary>
    public static bool Knows(string name) => Makers.ContainsKey(name);

    /// <summary>The pixels of a texture, or null for a name there is none of.</summary>
    public static TexturePixels? Make(string name)
    {
        if (!Makers.TryGetValue(name, out var maker)) return null;
        var texels = new Vector3[Size * Size];
        Parallel.For(0, Size, y =>
        {
            for (int x = 0; x < Size; x++) texels[y * Size + x] = maker(x, y);
        });
        // Scaled so that the brightness over a repeat is exactly the colour's: far off, where the mipmaps average a
        // repeat, a surface looks as its material says and neighbouring materials keep their contrast.
        var sum = Vector3.Zero;
        foreach (var t in texels) sum += t;
        float mean = (sum.X + sum.Y + sum.Z) / (3f * texels.Length);
        float scale = mean > 1e-4f ? 0.5f / mean : 0.5f;
        var rgba = new byte[Size * Size * 4];
        for (int i = 0; i < texels.Length; i++)
        {
            var m = texels[i] * scale;
            (rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]) = (Byte(m.X), Byte(m.Y), Byte(m.Z), 255);
        }
        return new TexturePixels(name, Size, rgba);
    }

    // Grass: patches of lighter and darker sward, short blades, a few dry and a few dark specks.
    private static Vector3 Grass(int x, int y)
    {
        float patches = Fbm(x, y, 4, 3, 11);
        float blades = Noise(x, y, 64, 16, 21) * 0.6f + Noise(x, y, 128, 23) * 0.4f;
        float m = 0.82f + 0.3f * patches + 0.28f * (blades - 0.5f);
        var c = new Vector3(m);
        float speck = Hash(x, y, 31);
        if (speck > 0.985f) c *= new Vector3(1.25f, 1.2f, 0.85f);
        else if (speck < 0.02f) c *= 0.7f;
        // Dry tips lean the colour a little yellow where the blades are light.
        return c * new Vector3(1f + 0.08f * blades, 1f, 1f - 0.1f * blades);
    }

    // Field rows: eight ridges of crop across v with soil in the furrows between, uneven along the row. Made for a
    // crop-green colour: the furrows turn it to soil brown.
    private static Vector3 FieldRows(int x, int y)
    {
        const int rows = 8;
        float v = (y % (Size / rows)) / (float)(Size / rows);
        float ridge = MathF.Pow(MathF.Sin(MathF.PI * v), 0.7f);
        float clumps = Noise(x, y, 32, 41) * 0.6f + Noise(x, y, 128, 43) * 0.4f;
        float cover = Math.Clamp(ridge * 1.25f - 0.25f + 0.35f * (clumps - 0.5f), 0f, 1f);
        var soil = new Vector3(1.5f, 0.79f, 1.44f) * (0.85f + 0.3f * Noise(x, y, 64, 47));
        var crop = new Vector3(1.05f, 1.12f, 0.95f) * (0.85f + 0.35f * clumps);
        return Vector3.Lerp(soil, crop, cover);
    }

    /// <summary>Sleepers along one repeat of the ballast texture.</summary>
    public const int BallastSleepers = 7;

    // Ballast with sleepers: stones over the whole bed, and seven sleepers across its middle (v near 0 and 1), each
    // centred in its seventh along u; the track lays a repeat per seven sleepers, so far off, where sleepers are no
    // longer built, these stand in for them.
    private static Vector3 Ballast(int x, int y)
    {
        var stones = Stones(x, y, 40, 51);
        float u = (x + 0.5f) / Size * BallastSleepers % 1f, v = (y + 0.5f) / Size;
        float across = MathF.Min(v, 1f - v);
        // A sleeper covers a third of its spacing along and 1.0 of the bed's 2.2 across.
        bool sleeper = MathF.Abs(u - 0.5f) < 0.17f && across < 0.227f;
        if (!sleeper) return stones;
        float grain = 0.9f + 0.2f * Noise(x, y, 16, 64, 53);
        return new Vector3(0.72f, 0.6f, 0.5f) * grain;
    }

    // Gravel: smaller stones, a little warmer.
    private static Vector3 Gravel(int x, int y) => Stones(x, y, 40, 61) * new Vector3(1.03f, 1f, 0.96f);

    // Concrete: fine grain, soft stains and a joint every half repeat.
    private static Vector3 Concrete(int x, int y)
    {
        float m = 0.9f + 0.12f * Fbm(x, y, 8, 3, 71) + 0.1f * (Hash(x, y, 73) - 0.5f);
        if (x % (Size / 2) < 2 || y % (Size / 2) < 2) m *= 0.72f;
        return new Vector3(m);
    }

    // Sea: a swell of soft ridges with bright caps where they crest; the renderer drifts two copies across each other.
    private static Vector3 Sea(int x, int y)
    {
        float swell = Fbm(x, y, 6, 3, 81);
        float chop = Noise(x, y, 48, 83);
        float h = 0.65f * swell + 0.35f * chop;
        float m = 0.8f + 0.45f * h;
        float cap = MathF.Max(0f, h - 0.72f) * 5f;
        return new Vector3(m) + new Vector3(0.6f, 0.65f, 0.7f) * cap;
    }

    // Roof tiles: courses along u, each tile rounded across and shaded at its lower edge, courses offset by half a tile.
    private static Vector3 RoofTiles(int x, int y)
    {
        const int courses = 8, tiles = 8;
        int course = y / (Size / courses);
        float v = (y % (Size / courses)) / (float)(Size / courses);
        float shift = course % 2 == 0 ? 0f : 0.5f;
        float u = ((x + 0.5f) / Size * tiles + shift) % 1f;
        float round = 0.85f + 0.2f * MathF.Sin(MathF.PI * u);
        float lip = v < 0.12f ? 0.6f : 1f;
        float weather = 0.92f + 0.16f * Noise(x, y, 16, 91);
        return new Vector3(round * lip * weather);
    }

    // Stones of about Size/cells pixels: each cell of a jittered grid holds one stone of its own shade, darker
    // between stones.
    private static Vector3 Stones(int x, int y, int cells, int seed)
    {
        float cell = Size / (float)cells;
        float px = x / cell, py = y / cell;
        int cx = (int)MathF.Floor(px), cy = (int)MathF.Floor(py);
        float best = float.MaxValue, second = float.MaxValue;
        int bx = 0, by = 0;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                float ox = gx + Hash(Wrap(gx, cells), Wrap(gy, cells), seed);
                float oy = gy + Hash(Wrap(gx, cells), Wrap(gy, cells), seed + 1);
                float d = (px - ox) * (px - ox) + (py - oy) * (py - oy);
                if (d < best)
                {
                    second = best;
                    best = d;
                    (bx, by) = (gx, gy);
                }
                else if (d < second) second = d;
            }
        float edge = Math.Clamp((MathF.Sqrt(second) - MathF.Sqrt(best)) * 3f, 0f, 1f);
        float shade = 0.75f + 0.5f * Hash(Wrap(bx, cells), Wrap(by, cells), seed + 2);
        float warm = Hash(Wrap(bx, cells), Wrap(by, cells), seed + 3) - 0.5f;
        var stone = new Vector3(shade * (1f + 0.08f * warm), shade, shade * (1f - 0.08f * warm));
        return stone * (0.55f + 0.45f * edge);
    }

    // Sums octaves of tiling noise, the first with the given number of cells across.
    private static float Fbm(float x, float y, int cells, int octaves, int seed)
    {
        float sum = 0f, weight = 0.5f, total = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += weight * Noise(x, y, cells << o, seed + o);
            total += weight;
            weight *= 0.5f;
        }
        return sum / total;
    }

    // Smooth value noise over a lattice of cells×cells that wraps at the texture's edge, in [0, 1].
    private static float Noise(float x, float y, int cells, int seed) => Noise(x, y, cells, cells, seed);

    // The same with a lattice of cellsX across and cellsY down: streaks where they differ.
    private static float Noise(float x, float y, int cellsX, int cellsY, int seed)
    {
        float px = x * cellsX / Size, py = y * cellsY / Size;
        int x0 = (int)MathF.Floor(px), y0 = (int)MathF.Floor(py);
        float tx = px - x0, ty = py - y0;
        tx = tx * tx * (3f - 2f * tx);
        ty = ty * ty * (3f - 2f * ty);
        float H(int i, int j) => Hash(Wrap(i, cellsX), Wrap(j, cellsY), seed);
        float a = H(x0, y0) + (H(x0 + 1, y0) - H(x0, y0)) * tx;
        float b = H(x0, y0 + 1) + (H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * tx;
        return a + (b - a) * ty;
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static float Hash(int x, int y, int seed) => ShapeMeshes.Hash(x, y, seed);

    private static byte Byte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);
}
