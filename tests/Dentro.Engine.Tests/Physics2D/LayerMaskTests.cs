/*
 * Checks that layer names and numbers map to each other and that masks hold one bit per named
 * layer.
 */
using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Tests.Physics2D;

public class LayerMaskTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Platform", 8)]
    [InlineData("Player", 9)]
    [InlineData("BlackOverlay", 11)]
    [InlineData("Nope", -1)]
    [InlineData("", -1)]
    public void NamesMapToLayersBothWays(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // A name that is not found gives -1, which has no layer to read back.
        if (layer >= 0)
            Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void MasksAreBitsOfTheNamedLayers()
    {
        // Unknown names must be skipped: in C#, 1 << -1 would set bit 31.
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Platform", "Player", "Nope"));
        LayerMask m = LayerMask.GetMask("Tool");
        Assert.True(m.Contains(10));
        Assert.False(m.Contains(9));
        Assert.Equal(1 << 10, (int)m);
        Assert.Equal(string.Empty, LayerMask.LayerToName(3));
        Assert.Equal(0, Physics2DSettings.DefaultRaycastLayers & (1 << 2));
        Assert.Equal(-1 & ~4, Physics2DSettings.DefaultRaycastLayers);
    }
}
