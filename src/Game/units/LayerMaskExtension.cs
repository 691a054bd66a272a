using Engine.Physics;

namespace Gameplay;

/// <summary>Layer mask helpers.</summary>
public static class LayerMaskExtension
{
    /// <summary>
    /// The layer number of a mask: the lowest set bit among bits 1 to 31; 0 when none of them is set (an
    /// empty mask, or one holding only layer 0).
    /// </summary>
    public static int ToLayerValue(this int mask)
    {
        for (var layer = 1; layer < 32; layer++)
        {
            if ((mask & (1 << layer)) != 0)
            {
                return layer;
            }
        }

        return 0;
    }

    /// <summary>The layer number of <paramref name="mask"/>, as for a mask held in an int.</summary>
    public static int ToLayerValue(this LayerMask mask) => mask.Value.ToLayerValue();
}
