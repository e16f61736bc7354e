// Layer masks are plain integers with bit i set for layer i.
namespace Nightstep.Engine.Physics;

public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer but <see cref="Layers.IgnoreQueries"/>: the default of ray and sphere casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreQueries);

    /// <summary>The mask of the given layers; numbers outside 0 to 31 are skipped.</summary>
    public static int GetMask(params int[] layers)
    {
        var mask = 0;
        if (layers is null)
        {
            return mask;
        }
        foreach (var layer in layers)
        {
            if (layer is >= 0 and <= 31)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    /// <summary>Every layer except the given ones.</summary>
    public static int AllExcept(params int[] layers) => ~GetMask(layers);

    /// <summary>Whether <paramref name="mask"/> includes <paramref name="layer"/>.</summary>
    public static bool Contains(int mask, int layer) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;
}
