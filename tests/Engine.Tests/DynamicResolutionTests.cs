using Blockline.Engine;

namespace Blockline.Engine.Tests;

public class DynamicResolutionTests : EngineTest
{
    public DynamicResolutionTests()
    {
        DynamicResolution.Pinned = null;
        DynamicResolution.Reset();
    }

    public override void Dispose()
    {
        DynamicResolution.Reset();
        base.Dispose();
    }

    private static void Frames(int n, double ms)
    {
        for (int i = 0; i < n; i++) DynamicResolution.FrameTook(ms / 1000.0);
    }

    [Fact]
    public void Late_frames_lower_the_resolution_and_spare_time_brings_it_back()
    {
        Frames(200, 12);
        Assert.Equal(1f, DynamicResolution.Scale);

        // twice the time a frame has: down to what the square of the scale says, not below the least
        Frames(40, 33);
        float low = DynamicResolution.Scale;
        Assert.InRange(low, DynamicResolution.MinScale, 0.75f);
        Frames(400, 60);
        Assert.Equal(DynamicResolution.MinScale, DynamicResolution.Scale);

        // a single stall says little: the scale holds
        Frames(100, 15);
        float held = DynamicResolution.Scale;
        DynamicResolution.FrameTook(0.5);
        Frames(5, 15);
        Assert.Equal(held, DynamicResolution.Scale);

        // time to spare: back up in steps, to full resolution and no further
        Frames(2000, 8);
        Assert.Equal(1f, DynamicResolution.Scale);

        // just within the frame time: the scale stays where it is (no see-saw)
        Frames(100, 40);
        float s = DynamicResolution.Scale;
        Frames(300, 14.5);
        Assert.Equal(s, DynamicResolution.Scale);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, -1f)]
    public void A_pinned_scale_holds_whatever_the_frames_take(float pin, float expected)
    {
        DynamicResolution.Pinned = pin;
        try
        {
            Frames(100, 50);
            if (expected < 0) Assert.Null(DynamicResolution.Pinned);
            else Assert.Equal(expected, DynamicResolution.Scale);
        }
        finally { DynamicResolution.Pinned = null; }
    }
}
