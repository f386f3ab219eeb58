namespace Ravelmoor.Engine.Physics;

/// <summary>Physics layers are an object's <c>Layer</c> (0 to 31); a mask has bit <c>1 &lt;&lt; layer</c> for each layer it takes.</summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Objects on this layer are passed over by rays cast with the default mask.</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>Water: solid to bodies (a soldier in the sea stays afloat) but left out of the walkable grid.</summary>
    public const int Water = 4;

    public const int All = ~0;

    /// <summary>What rays hit unless told otherwise: every layer but <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastMask = All & ~(1 << IgnoreRaycast);

    public static int Mask(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (var l in layers)
            if (l is >= 0 and < 32) mask |= 1 << l;
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;
}
