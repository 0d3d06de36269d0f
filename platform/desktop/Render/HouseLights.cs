using System.Numerics;

namespace Hizawa.Desktop;

/// <summary>
/// The lit windows of the houses at night: for each batch of houses, two batches of warm window panes just in front of
/// some of their windows, drawn only at night and unlit. Each house takes one of three looks by its place in the
/// batch (so the same at every load): one set of rooms lit, the other set, or all dark.
/// </summary>
public static class HouseLights
{
    private static readonly Vector4 Lamp = new(1f, 0.8f, 0.5f, 1f);

    /// <summary>The night batches for the houses among the scatter groups (kind, members with their world matrices).</summary>
    public static IEnumerable<InstanceBatch> Batches(IEnumerable<(string Kind, List<(Engine.Scatter Scatter, Matrix4x4 ToWorld)> Members)> groups)
    {
        foreach (var (kind, members) in groups)
        {
            if (ScatterMeshes.Windows(kind) is not { } windows) continue;
            for (int look = 0; look < 2; look++)
            {
                var mesh = new MeshData();
                var lit = windows.Openings.Where((_, i) => (i + look) % 2 == 0 || i % 3 == look).ToArray();
                ScatterMeshes.Openings(mesh, lit, windows.HalfWidth, windows.HalfDepth, MeshData.Pack(Lamp), lift: 0.05f);
                var batch = new InstanceBatch($"{kind}|lights-{look + 1}", mesh) { NightOnly = true };
                int n = 0;
                foreach (var (scatter, toWorld) in members)
                    for (int i = 0; i < scatter.Count; i++, n++)
                        if (Look(n) == look) batch.Add(scatter.LocalMatrix(i) * toWorld);
                if (batch.Count > 0) yield return batch;
            }
        }
    }

    // 0 or 1 for the two lit looks, 2 for a dark house; spread so that neighbours differ.
    private static int Look(int index) => (int)((uint)(index * 2654435761u) >> 16) % 3;
}
