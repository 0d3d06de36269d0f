namespace Hizawa.Line.World;

/// <summary>
/// Poles beside the line, evenly spaced along a track, their crossarms across it; a pole that would stand on a
/// platform, a road, a crossing or in the water is left out, and the next stands where it should.
/// </summary>
internal sealed class PoleGenerator(SceneryWorld world)
{
    public void Lay()
    {
        foreach (var poles in world.Data.Poles)
        {
            var track = world.Track(poles.Track, poles.Field);
            var palette = world.Data.PalettesOf("pole", poles.Field)[0];
            for (double s = poles.From; s <= poles.To; s += poles.Spacing)
            {
                var p = SceneryWorld.Along(track, s).Moved(0, poles.Side * poles.Offset);
                // Poles stand close beside the track on purpose: only the ballast's width is kept clear.
                if (!world.Clear.Free(p.X, p.Z, 0.3, Keeps.All, fromTrack: 1.8)) continue;
                world.Clear.Add(new GroundBox(p.X, p.Z, 0.6, 0.6, p.Heading), $"a pole of {poles.Name}");
                world.Items.Add("Poles", "pole", palette, p.X, world.Data.Ground.Y, p.Z, p.Heading, 1, 1, 1);
            }
        }
    }
}
