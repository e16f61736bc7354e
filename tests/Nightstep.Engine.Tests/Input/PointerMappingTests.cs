using System.Numerics;
using Nightstep.Engine.Input;

namespace Nightstep.Engine.Tests.Input;

public class PointerMappingTests
{
    [Theory]
    // window point, window size, render size -> bottom-left render pixels
    [InlineData(0f, 0f, 800f, 600f, 800f, 600f, 0f, 600f)]
    [InlineData(800f, 600f, 800f, 600f, 800f, 600f, 800f, 0f)]
    [InlineData(100f, 450f, 800f, 600f, 800f, 600f, 100f, 150f)]
    [InlineData(100f, 50f, 400f, 300f, 800f, 600f, 200f, 500f)] // a 2x high-DPI display
    [InlineData(30f, 20f, 0f, 0f, 640f, 480f, 30f, 460f)] // a minimised window reports no size
    public void ToBottomLeft_FromWindowCoordinates_ScalesToRenderPixelsAndFlipsY(
        float x, float y, float windowW, float windowH, float renderW, float renderH, float expectedX, float expectedY)
    {
        var p = PointerMapping.ToBottomLeft(new Vector2(x, y), new Vector2(windowW, windowH), new Vector2(renderW, renderH));
        Assert.Equal(expectedX, p.X, 4);
        Assert.Equal(expectedY, p.Y, 4);
    }
}
