using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Hizawa.Line.World;

/// <summary>
/// How much ground each kind of item covers at scale 1: half its footprint across and along (roofs and hulls
/// included), as the renderer models it; for trees, the crown's radius.
/// </summary>
internal static class ItemSizes
{
    public static (double Across, double Along) Half(string kind) => kind switch
    {
        "house-a" => (2.5, 3.1),
        "house-b" => (2.95, 3.65),
        "barn" => (2.8, 4.3),
        "greenhouse" => (2.7, 10),
        "boat" => (1.1, 3.5),
        "rock" => (0.85, 0.75),
        "conifer" => (2.5, 2.5),
        "broadleaf" => (3.3, 3.3),
        _ => (1, 1),
    };
}

/// <summary>Roads, hand-placed buildings, and towns: houses on lots in rows beside a track or across a rectangle, with streets between.</summary>
internal sealed class TownGenerator(SceneryWorld world)
{
    private const double StreetWidth = 3;
    private const double StreetStep = 12;
    private const int CrossEvery = 5;

    // Room kept round a house (its garden, shared with the next house's) and between it and any track.
    private const double Garden = 0.8;
    private const double HouseFromTrack = 6;

    private double RoadY => world.Data.Ground.Y + 0.1;

    /// <summary>The file's roads: pieces of plane along their points, none over a track or a hill.</summary>
    public void LayRoads()
    {
        foreach (var road in world.Data.Roads)
        {
            var components = new JsonArray();
            for (int i = 0; i + 1 < road.Points.Count; i++)
            {
                var (x0, z0) = road.Points[i];
                var (x1, z1) = road.Points[i + 1];
                Check(road, i, x0, z0, x1, z1);
                // Each piece runs on past its corners by half its width, a hair higher than the last, so corners have no notch.
                double extend0 = i > 0 ? road.Width / 2 : 0, extend1 = i + 2 < road.Points.Count ? road.Width / 2 : 0;
                components.Add(Piece(x0, z0, x1, z1, road.Width, RoadY + (i % 2) * 0.006, extend0, extend1, road.Material));
            }
            world.Add("Roads", new JsonObject { ["name"] = road.Name, ["components"] = components });
        }
    }

    /// <summary>Hand-placed buildings; each must stand clear of the tracks, platforms, roads and water.</summary>
    public void LayBuildings()
    {
        foreach (var b in world.Data.Buildings)
        {
            var (x, z, heading) = world.Place(b.Place);
            var (ha, hl) = ItemSizes.Half(b.Kind);
            var box = new GroundBox(x, z, ha * b.Scale[0], hl * b.Scale[2], heading);
            if (world.Clear.Blocker(box, Keeps.Buildings, fromTrack: 3) is { } blocker)
                throw world.Data.Fail(b.Field, $"the building '{b.Name}' stands on {blocker}");
            world.Clear.Add(box, $"the building {b.Name}");
            world.Items.Add("Buildings", b.Kind == "pine" ? "conifer" : b.Kind, world.Data.Palettes[b.Kind][b.Palette], x, world.Data.Ground.Y, z, heading, b.Scale[0], b.Scale[1], b.Scale[2]);
        }
    }

    /// <summary>
    /// Every town: lots in rows along the region with a street after every second row and a cross street after every
    /// fifth lot, then houses on the free lots, most on the rows nearest the track and fewer further out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void LayTowns()
    {
        foreach (var town in world.Data.Towns)
        {
            string group = $"Towns/{town.Name}";
            Func<int, double>? rowGap = town.Streets ? row => row % 2 == 1 ? StreetWidth : 0 : null;
            Func<int, double>? columnGap = town.Streets ? column => column % CrossEvery == CrossEvery - 1 ? StreetWidth : 0 : null;
            var lots = world.Lots(town.Region, town.Lot, town.Lot, rowGap, columnGap);
            if (town.Streets) Streets(town, group, lots);
            double weights = lots.Sum(l => Weight(l.Row));
            double scale = weights == 0 ? 0 : 1.15 * town.Houses / weights;
            int placed = 0;
            foreach (var lot in lots)
            {
                if (placed >= town.Houses) break;
                if (world.Random.Value >= scale * Weight(lot.Row)) continue;
                if (House(group, lot, town.Lot)) placed++;
            }
        }
    }

    // Lots get fewer houses row by row away from the track: a town thins out into the fields.
    private static double Weight(int row) => 1 / (1 + 0.22 * row);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool House(string group, Lot lot, double size)
    {
        var random = world.Random;
        float pick = random.Value;
        string kind = pick < 0.5f ? "house-a" : pick < 0.9f ? "house-b" : "barn";
        var palettes = world.Data.PalettesOf(kind, group);
        var palette = palettes[random.Range(0, palettes.Count)];
        double sx = random.Range(0.9f, 1.15f), sy = random.Range(0.9f, 1.1f), sz = random.Range(0.9f, 1.2f);
        // Doors face the street: rows just past a street face back towards it, the others face away from the track.
        bool inward = lot.Row % 2 == 0;
        double heading = lot.Heading + (inward ? -90 : 90) * lot.Side + random.Range(-4f, 4f);
        var (ha, hl) = ItemSizes.Half(kind);
        double room = Math.Max(0, size / 2 - Math.Max(ha * sx, hl * sz) - Garden);
        var box = new GroundBox(0, 0, 0, 0, lot.Heading);
        var (x, z) = box.World(random.Range((float)-room, (float)room), random.Range((float)-room, (float)room));
        var house = new GroundBox(lot.X + x, lot.Z + z, ha * sx, hl * sz, heading);
        if (!world.Clear.Free(house, Keeps.Buildings, HouseFromTrack, margin: 0.3)) return false;
        world.Clear.Add(house with { HalfAcross = house.HalfAcross + Garden / 2, HalfAlong = house.HalfAlong + Garden / 2 }, "a house");
        world.Items.Add(group, kind, palette, house.X, world.Data.Ground.Y, house.Z, heading, sx, sy, sz);
        return true;
    }

    // Streets after every second row, along the region in pieces, and cross streets between them after every fifth
    // lot. A piece that would meet a track, a road or a hill is left out; the pieces go into the map once all are laid.
    private void Streets(SceneryTown town, string group, List<Lot> lots)
    {
        var pieces = new List<(double X0, double Z0, double X1, double Z1)>();
        foreach (var row in lots.Where(l => l.Row % 2 == 1).GroupBy(l => (l.Side, l.Row)))
        {
            int side = row.Key.Side;
            double offset = row.First().RowTo + StreetWidth / 2, from = row.Min(l => l.AlongFrom), to = row.Max(l => l.AlongTo);
            int n = Math.Max(1, (int)Math.Ceiling((to - from) / StreetStep));
            for (int i = 0; i < n; i++)
            {
                var (x0, z0, _) = world.Point(town.Region, side, from + (to - from) * i / n, offset);
                var (x1, z1, _) = world.Point(town.Region, side, from + (to - from) * (i + 1) / n, offset);
                pieces.Add((x0, z0, x1, z1));
            }
        }
        foreach (var block in lots.Where(l => l.Column % CrossEvery == CrossEvery - 1 && l.Row % 2 == 0))
        {
            double along = block.AlongTo + StreetWidth / 2;
            var (x0, z0, _) = world.Point(town.Region, block.Side, along, block.RowFrom);
            var (x1, z1, _) = world.Point(town.Region, block.Side, along, block.RowFrom + 2 * (block.RowTo - block.RowFrom));
            pieces.Add((x0, z0, x1, z1));
        }
        var components = new JsonArray();
        var laid = new List<GroundBox>();
        foreach (var (x0, z0, x1, z1) in pieces)
        {
            var piece = PieceBox(x0, z0, x1, z1, StreetWidth);
            if (!world.Clear.Free(piece, Keeps.Buildings, fromTrack: 4)) continue;
            laid.Add(piece);
            components.Add(Piece(x0, z0, x1, z1, StreetWidth, RoadY, 0, 0));
        }
        foreach (var piece in laid) world.Clear.Add(piece with { HalfAcross = piece.HalfAcross + 0.2 }, $"a street of {town.Name}");
        if (components.Count > 0) world.Add(group, new JsonObject { ["name"] = "Streets", ["components"] = components });
    }

    private void Check(SceneryRoad road, int segment, double x0, double z0, double x1, double z1)
    {
        double length = Math.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0));
        int n = Math.Max(1, (int)Math.Ceiling(length));
        for (int i = 0; i <= n; i++)
        {
            double x = x0 + (x1 - x0) * i / n, z = z0 + (z1 - z0) * i / n;
            if (world.Clear.TrackDistance(x, z, road.Width / 2 + 2) < road.Width / 2 + 1.5)
                throw world.Data.Fail($"{road.Field}.points[{segment + 1}]", FormattableString.Invariant(
                    $"the road '{road.Name}' runs over a track near ({x:0}, {z:0}); roads cross the line only at its level crossings"));
            if (world.Terrain.HeightAt(x, z) > world.Data.Ground.Y)
                throw world.Data.Fail($"{road.Field}.points[{segment + 1}]", FormattableString.Invariant($"the road '{road.Name}' runs into a hill near ({x:0}, {z:0})"));
        }
        world.Clear.Add(PieceBox(x0, z0, x1, z1, road.Width + 0.8), $"the road {road.Name}");
    }

    /// <summary>The ground a straight piece of road covers.</summary>
    public static GroundBox PieceBox(double x0, double z0, double x1, double z1, double width)
    {
        double length = Math.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0));
        return new GroundBox((x0 + x1) / 2, (z0 + z1) / 2, width / 2, length / 2, Math.Atan2(x1 - x0, z1 - z0) * 180 / Math.PI);
    }

    /// <summary>A road plane from one point to another, run on by extend0 and extend1 past its ends.</summary>
    public static JsonObject Piece(double x0, double z0, double x1, double z1, double width, double y, double extend0, double extend1, string material = "road")
    {
        var box = PieceBox(x0, z0, x1, z1, width);
        double length = 2 * box.HalfAlong + extend0 + extend1;
        var (cx, cz) = box.World(0, (extend1 - extend0) / 2);
        return SceneryJson.Shape("Plane", [width, 0.02, length], [cx, y, cz], box.Heading, material);
    }
}
