using System.Runtime.CompilerServices;

namespace Hizawa.Line.World;

/// <summary>
/// Trees: forests over regions and the woods on hills, so many per 100 square units, conifers and broadleaves mixed,
/// each of a palette drawn from its kind's, standing on the ground or the hill there, and keeping clear of the tracks
/// (their trunks at least <see cref="FromTrack"/> from any centre line), platforms, roads, buildings, fields and water.
/// </summary>
internal sealed class ForestGenerator(SceneryWorld world)
{
    /// <summary>Least distance of a trunk from a track's centre line.</summary>
    public const double FromTrack = 5;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Lay()
    {
        foreach (var forest in world.Data.Forests)
        {
            int count = (int)Math.Round(forest.Trees * SceneryWorld.Area(forest.Region) / 100);
            for (int i = 0; i < count; i++)
            {
                var (x, z, _) = world.Sample(forest.Region);
                Tree(x, z, forest.Conifer, forest.Conifers, forest.Broadleaves);
            }
        }
        foreach (var hill in world.Data.Hills.Where(h => h.Trees > 0))
        {
            var frame = new GroundBox(hill.X, hill.Z, 0, 0, hill.Heading);
            int count = (int)Math.Round(hill.Trees * Math.PI * hill.RadiusAcross * hill.RadiusAlong / 100);
            for (int i = 0; i < count; i++)
            {
                // Evenly over the ellipse: the square root of a uniform draw for the radius.
                double r = Math.Sqrt(world.Random.Value), a = world.Random.Range(0f, 2f * MathF.PI);
                var (x, z) = frame.World(r * Math.Cos(a) * hill.RadiusAcross, r * Math.Sin(a) * hill.RadiusAlong);
                Tree(x, z, hill.Conifer, "conifer", "broadleaf");
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Tree(double x, double z, double coniferShare, string conifers, string broadleaves)
    {
        var random = world.Random;
        bool conifer = random.Value < coniferShare;
        string kind = conifer ? "conifer" : "broadleaf";
        string paletteKind = conifer ? conifers : broadleaves;
        // Pines by the sea grow shorter and spread wider than the cedars of the hills.
        bool pine = paletteKind == "pine";
        double across = pine ? random.Range(0.85f, 1.2f) : random.Range(0.8f, 1.15f);
        double up = pine ? random.Range(0.5f, 0.75f) : conifer ? random.Range(0.75f, 1.3f) : random.Range(0.75f, 1.2f);
        double crown = ItemSizes.Half(kind).Across * across * 0.6;
        if (!world.Clear.Free(x, z, crown, Keeps.Trees, FromTrack)) return;
        var palettes = world.Data.PalettesOf(paletteKind, "a forest or a hill");
        world.Items.Add("Forest", kind, palettes[random.Range(0, palettes.Count)], x, world.Terrain.HeightAt(x, z), z, random.Range(0f, 360f), across, up, across);
    }
}
