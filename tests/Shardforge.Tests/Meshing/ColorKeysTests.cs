/*
 * Checks that ColorKeys packs exactly those colours whose components are whole steps of 1/255 from
 * 0 to 1, and that Decode restores them.
 */
using Kiln;
using Xunit;

namespace Shardforge.Tests.Meshing;

public class ColorKeysTests
{
    [Fact]
    public void Every_converter_colour_packs_to_a_key_that_decodes_to_its_exact_bits()
    {
        var keys = new HashSet<uint>();
        for (int k = 0; k < 256; k++)
        {
            Color c = new Voxel(new Color(k, 255 - k, k / 2), true).color;
            Assert.True(ColorKeys.TryPack(c, out uint key), $"k = {k}");
            Assert.Equal(c, ColorKeys.Decode(key));
            // Add returns false for a repeated value, so the 256 colours must all have different
            // keys.
            Assert.True(keys.Add(key));
            Assert.True(ColorKeys.TryPack(c.WithAlpha(k / 255f), out _));
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(-0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(256f / 255f)]
    [InlineData(-1f / 255f)]
    [InlineData(0.2f + 6e-6f)]
    public void A_colour_off_the_255_steps_has_no_key(float component)
    {
        // Tries the component as green, red and alpha; 256/255 and -1/255 are whole steps but out
        // of range.
        Assert.False(ColorKeys.TryPack(new Color(1, component, 0, 1), out _));
        Assert.False(ColorKeys.TryPack(new Color(component, 0, 0, 1), out _));
        Assert.False(ColorKeys.TryPack(new Color(0, 0, 0, component), out _));
    }
}
