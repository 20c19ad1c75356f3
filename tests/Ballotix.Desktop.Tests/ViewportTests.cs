using System.Numerics;

namespace Ballotix.Desktop.Tests;

public class ViewportTests
{
    [Theory]
    // window w, h -> picture left, top and scale
    [InlineData(540, 960, 0f, 0f, 0.5f)]        // exactly portrait
    [InlineData(1920, 1080, 656.25f, 0f, 0.5625f)] // landscape: bars left and right
    [InlineData(1080, 3840, 0f, 960f, 1f)]      // very tall: bars above and below
    [InlineData(0, 0, 0.21875f, 0f, 0.00052083f)] // minimised: never a zero scale
    public void The_picture_is_letterboxed_into_the_window(int w, int h, float x, float y, float scale)
    {
        var v = Viewport.Of(w, h, 1080, 1920);
        Assert.Equal(x, v.X, 2);
        Assert.Equal(y, v.Y, 2);
        Assert.Equal(scale, v.Scale, 5);
    }

    [Fact]
    public void Mouse_positions_map_to_reference_units_and_back()
    {
        var v = Viewport.Of(1920, 1080, 1080, 1920);
        Assert.Equal(new Vector2(0f, 0f), v.ToReference(new Vector2(656.25f, 0f)));
        Assert.Equal(new Vector2(1080f, 1920f), v.ToReference(new Vector2(656.25f + 607.5f, 1080f)));
        Assert.True(v.ToReference(new Vector2(10f, 500f)).X < 0f); // in the left bar: outside the picture
        var p = new Vector2(123f, 456f);
        Assert.True(Vector2.Distance(p, v.ToReference(v.ToWindow(p))) < 1e-3f);
    }
}
