using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Hizawa.Line.World;

/// <summary>
/// Fields: plots laid row by row over a region, each a plane of one crop a little above the grass, with a strip of
/// grass between plots for the ridges; some plots hold a farm instead (a greenhouse, or a farmhouse with its barn).
/// </summary>
internal sealed class FieldGenerator(SceneryWorld world)
{
    private const double Ridge = 0.9;
    private const double PlotFromTrack = 4.5;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Lay()
    {
        foreach (var fields in world.Data.Fields)
        {
            var components = new JsonArray();
            var random = world.Random;
            string crop = fields.Crops[0];
            foreach (var lot in world.Lots(fields.Region, fields.PlotAlong, fields.PlotAcross))
            {
                var plot = new GroundBox(lot.X, lot.Z, (fields.PlotAcross - Ridge) / 2, (fields.PlotAlong - Ridge) / 2, lot.Heading);
                if (!world.Clear.Free(plot, Keeps.Buildings, PlotFromTrack, margin: 0.2)) continue;
                if (random.Value < fields.Farms && Farm(fields, lot, plot)) continue;
                // Neighbouring plots often grow the same: a crop changes at one plot in three.
                if (random.Value < 0.35f) crop = fields.Crops[random.Range(0, fields.Crops.Count)];
                components.Add(SceneryJson.Shape("Plane", [2 * plot.HalfAcross, 0.02, 2 * plot.HalfAlong], [plot.X, world.Data.Ground.Y + 0.1, plot.Z], plot.Heading, crop));
                world.Clear.Add(plot with { HalfAcross = plot.HalfAcross + Ridge / 2, HalfAlong = plot.HalfAlong + Ridge / 2 }, "a field");
            }
            if (components.Count > 0) world.Add("Fields", new JsonObject { ["name"] = fields.Name, ["components"] = components });
        }
    }

    private bool Farm(SceneryFields fields, Lot lot, GroundBox plot)
    {
        var random = world.Random;
        double y = world.Data.Ground.Y;
        if (random.Value < 0.6f && plot.HalfAlong >= 6 && plot.HalfAcross >= 2.8)
        {
            // Greenhouses fill their plot's length, two or three side by side where it is wide enough.
            var (ha, hl) = ItemSizes.Half("greenhouse");
            double along = (2 * plot.HalfAlong - 1) / (2 * hl);
            int count = Math.Clamp((int)(2 * plot.HalfAcross / (2 * ha + 1)), 1, 3);
            var palette = world.Data.PalettesOf("greenhouse", fields.Field)[0];
            for (int i = 0; i < count; i++)
            {
                double across = (i - (count - 1) / 2.0) * (2 * ha + 1);
                var (x, z) = plot.World(across, 0);
                world.Items.Add("Fields", "greenhouse", palette, x, y, z, plot.Heading, 1, 1, along);
            }
            world.Clear.Add(plot, "greenhouses");
            return true;
        }
        // A farmhouse and its barn side by side, where the plot is wide enough for both.
        if (plot.HalfAcross < 6 || plot.HalfAlong < 4.4) return false;
        double heading = plot.Heading + (random.Value < 0.5f ? 0 : 180);
        var buildings = new[] { ("house-a", -plot.HalfAcross / 2), ("barn", plot.HalfAcross / 2) }
            .Select(b => (Kind: b.Item1, Box: Placed(plot, b.Item1, b.Item2, heading))).ToList();
        if (buildings.Any(b => !world.Clear.Free(b.Box, Keeps.Buildings, 6, 0.5))) return false;
        foreach (var (kind, box) in buildings)
        {
            var palettes = world.Data.PalettesOf(kind, fields.Field);
            world.Items.Add("Fields", kind, palettes[random.Range(0, palettes.Count)], box.X, y, box.Z, heading, 1, 1, 1);
        }
        world.Clear.Add(plot, "a farm");
        return true;
    }

    private static GroundBox Placed(GroundBox plot, string kind, double across, double heading)
    {
        var (ha, hl) = ItemSizes.Half(kind);
        var (x, z) = plot.World(across, 0);
        return new GroundBox(x, z, ha, hl, heading);
    }
}
