namespace Kiln.Physics;

/// <summary>A set of layers 0..31 as bits; converts to and from <see cref="int"/> (bit n = layer n).</summary>
public readonly record struct LayerMask(int Value)
{
    public static LayerMask Everything => new(Physics.AllLayers);
    public static LayerMask Nothing => new(0);

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask holding exactly the given layers.</summary>
    public static int GetMask(params int[] layers)
    {
        int mask = 0;
        foreach (int layer in layers)
        {
            if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), $"layer {layer} is outside 0..31");
            mask |= 1 << layer;
        }
        return mask;
    }

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;
}
