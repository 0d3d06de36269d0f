using System.Text.Json.Nodes;

namespace Hizawa.Line.World;

/// <summary>
/// The shore and the harbours. A shore region runs across from the land (its near edge, or a rectangle's -x side) to
/// the sea: a "wall" stands at its near edge with wave breakers beyond it, a "beach" is sand over the region (it may
/// reach into the water) with a few rocks, "rocks" is rocks alone. Quays are concrete decks; boats lie moored in water.
/// </summary>
internal sealed class ShoreGenerator(SceneryWorld world)
{
    private const double WallThickness = 0.8, WallTop = 0.9, Step = 20;

    // Where the shingle behind a sea wall starts, from the track's centre line: beyond the ballast and a platform's edge.
    private const double StripFrom = 4;

    public void Lay()
    {
        foreach (var shore in world.Data.Shores) Shore(shore);
        foreach (var quay in world.Data.Quays)
        {
            var box = SceneryWorld.Box(quay.Rect);
            double bottom = world.Data.Sea.Y - 0.6;
            world.Add("Harbours", SceneryJson.Part(quay.Name, SceneryJson.Shape("Box", [quay.Rect.Width, quay.Height - bottom, quay.Rect.Depth],
                [box.X, (quay.Height + bottom) / 2, box.Z], box.Heading, "quay")));
            world.Clear.Add(box, $"the quay {quay.Name}");
        }
        // Boats keep off the quays as off each other.
        var moored = world.Data.Quays.Select(q => SceneryWorld.Box(q.Rect)).ToList();
        foreach (var boats in world.Data.Boats) Boats(boats, moored);
    }

    private void Shore(SceneryShore shore)
    {
        var random = world.Random;
        var components = new JsonArray();
        // Pieces of the region across its whole depth (from its near offset to its far one), Step long.
        foreach (var (x, z, heading, along, near, far, side) in Pieces(shore.Region))
        {
            double depth = far - near;
            var (cx, cz) = Offset(x, z, heading, side * (near + far) / 2);
            if (shore.Kind == "beach")
                components.Add(SceneryJson.Shape("Plane", [depth, 0.02, along], [cx, world.Data.Sea.Y + 0.1, cz], heading, "sand"));
            else if (shore.Kind == "wall")
            {
                var (wx, wz) = Offset(x, z, heading, side * (near + WallThickness / 2));
                double bottom = world.Data.Ground.Y - 0.3;
                components.Add(SceneryJson.Shape("Box", [WallThickness, WallTop - bottom, along], [wx, (WallTop + bottom) / 2, wz], heading, "sea-wall"));
                // Behind a wall along a track, shingle instead of grass from the ballast's foot to the wall.
                if (shore.Region is TrackBand && near > StripFrom + 1)
                {
                    var (sx, sz) = Offset(x, z, heading, side * (StripFrom + near) / 2);
                    components.Add(SceneryJson.Shape("Plane", [near - StripFrom, 0.02, along], [sx, world.Data.Ground.Y + 0.06, sz], heading, "shingle"));
                }
            }
            world.Clear.Add(new GroundBox(cx, cz, depth / 2, along / 2, heading), $"the shore {shore.Name}");
        }
        if (components.Count > 0) world.Add("Shore", new JsonObject { ["name"] = shore.Name, ["components"] = components });

        // Wave breakers stand beyond a wall; on a beach and a rocky shore the rocks lie anywhere over it.
        var rocks = shore.Kind == "wall" ? Beyond(shore.Region, WallThickness + 0.6) : shore.Region;
        int count = (int)(shore.Rocks * SceneryWorld.Area(rocks) / 100);
        string[] palette = [shore.Kind == "wall" ? "tetrapod" : "rock"];
        for (int i = 0; i < count; i++)
        {
            var (x, z, _) = world.Sample(rocks);
            if (world.Clear.TrackDistance(x, z, 4) < 4) continue;
            double size = shore.Kind == "wall" ? random.Range(1.3f, 1.8f) : random.Range(0.6f, 2.2f);
            world.Items.Add("Shore", "rock", palette, x, world.Data.Sea.Y - 0.25 * size, z, random.Range(0f, 360f), size, size * random.Range(0.7f, 1.1f), size);
        }
    }

    // The part of a shore region beyond its first few units from the land.
    private static SceneryRegion Beyond(SceneryRegion region, double inset)
    {
        if (region is TrackBand band) return band with { Near = band.Near + inset };
        var rect = (WorldRect)region;
        var (x, z) = SceneryWorld.Box(rect).World(inset / 2, 0);
        return rect with { X = x, Z = z, Width = rect.Width - inset };
    }

    // The region cut into pieces along it: each piece's start point on the region's inner line, heading, length,
    // and the offsets (from the track, or across the rectangle from its middle) it spans, with the side it lies on.
    private IEnumerable<(double X, double Z, double Heading, double Along, double Near, double Far, int Side)> Pieces(SceneryRegion region)
    {
        if (region is TrackBand band)
        {
            var track = world.Track(band.Track, band.Field);
            int n = Math.Max(1, (int)Math.Ceiling((band.To - band.From) / Step));
            double along = (band.To - band.From) / n;
            foreach (int side in band.Side == BandSide.Both ? new[] { -1, 1 } : [band.Side == BandSide.Left ? -1 : 1])
                for (int i = 0; i < n; i++)
                {
                    var p = SceneryWorld.Along(track, band.From + along * (i + 0.5));
                    yield return (p.X, p.Z, p.Heading, along, band.Near, band.Far, side);
                }
        }
        else if (region is WorldRect rect)
        {
            var (x, z) = SceneryWorld.Box(rect).World(0, 0);
            yield return (x, z, rect.Heading, rect.Depth, -rect.Width / 2, rect.Width / 2, 1);
        }
    }

    private static (double X, double Z) Offset(double x, double z, double heading, double across) =>
        new GroundBox(x, z, 0, 0, heading).World(across, 0);

    private void Boats(SceneryBoats boats, List<GroundBox> moored)
    {
        var random = world.Random;
        var palettes = world.Data.PalettesOf("boat", boats.Field);
        var (ha, hl) = ItemSizes.Half("boat");
        int placed = 0;
        for (int attempt = 0; attempt < boats.Count * 8 && placed < boats.Count; attempt++)
        {
            var (x, z, heading) = world.Sample(boats.Rect);
            heading += random.Value < 0.5f ? 180 : 0;
            heading += random.Range(-8f, 8f);
            double scale = random.Range(0.8f, 1.25f);
            var box = new GroundBox(x, z, ha * scale, hl * scale, heading);
            if (moored.Any(b => b.Near(box, 0.6)) || world.Clear.TrackDistance(x, z, 8) < 8) continue;
            moored.Add(box);
            world.Items.Add("Harbours", "boat", palettes[random.Range(0, palettes.Count)], x, world.Data.Sea.Y, z, heading, scale, scale, scale);
            placed++;
        }
    }
}
