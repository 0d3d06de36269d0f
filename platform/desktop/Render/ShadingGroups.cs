using System.Numerics;
using Material = Hizawa.Engine.Material;

namespace Hizawa.Desktop;

/// <summary>
/// Materials that are shaded alike once their colours are in the vertices: the same program, pattern, emission,
/// lighting and detail texture. Merged meshes are keyed by the first material of each kind, so that parts of many
/// plain colours go into one mesh and one draw call instead of one a colour.
/// </summary>
public sealed class ShadingGroups
{
    private readonly Dictionary<Surface, Material> _first = [];

    /// <summary>The material that stands for every material shaded as this one is.</summary>
    public Material For(Material material)
    {
        var key = Key(Surface.Of(material));
        if (!_first.TryGetValue(key, out var first)) _first[key] = first = material;
        return first;
    }

    /// <summary>What the shaders read of a surface: the second colour and the pattern's scale only where there is a pattern.</summary>
    public static Surface Key(Surface surface) =>
        surface.Pattern == 0 ? surface with { Color2 = Vector4.One, PatternScale = 1f } : surface;
}
