/*
 * Checks that the engine loop charges time to the right frame section and keeps a bounded record
 * of frames. A module burns a known time in one hook, EngineLoop.Run drives it, and the static
 * FrameTimings is read afterwards. EngineLoop.Reset must clear that record.
 */
using System.Diagnostics;
using Blockline.Engine;

namespace Blockline.Engine.Tests;

public class FrameTimingTests : EngineTest
{
    /// <summary>A module that keeps busy for a while in one hook, charged to a chosen section.</summary>
    private sealed class Busy : IEngineModule
    {
        public FrameSection section;
        public bool inPhysics;
        public double ms;
        public FrameSection Section => section;
        public void PhysicsStep() { if (inPhysics) Spin(); }
        public void EndFrame() { if (!inPhysics) Spin(); }
        private void Spin()
        {
            // Waits by spinning on the stopwatch, so a call takes at least ms, which is what lets
            // the test demand a mean of 3.0 or more.
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalMilliseconds < ms) { }
        }
    }

    [Theory]
    [InlineData(FrameSection.Audio, false)]
    [InlineData(FrameSection.Render, false)]
    [InlineData(FrameSection.Physics, true)]
    public void A_modules_time_is_charged_to_its_section(FrameSection section, bool inPhysics)
    {
        EngineLoop.AddModule(new Busy { section = section, inPhysics = inPhysics, ms = 3 });
        // one physics step a frame
        EngineLoop.Run(10, Time.FixedStep);
        Assert.Equal(10, FrameTimings.Count);
        Assert.True(FrameTimings.Mean(section) >= 3.0, $"{section}: {FrameTimings.Mean(section):F2} ms");
        // The other sections are held against the busy one, not against a fixed limit.
        foreach (FrameSection other in Enum.GetValues<FrameSection>())
            if (other != section) Assert.True(FrameTimings.Mean(other) < FrameTimings.Mean(section), $"{other} took less than {section}");
        Assert.True(FrameTimings.MeanInterval >= 3.0 && FrameTimings.FramesPerSecond > 0);
    }

    [Fact]
    public void The_last_frames_are_kept_and_a_reset_forgets_them()
    {
        // Runs 15 frames more than the record holds, so Count must stop at History.
        EngineLoop.Run(FrameTimings.History + 15);
        Assert.Equal(FrameTimings.History, FrameTimings.Count);
        FrameTimings.overlayVisible = true;
        EngineLoop.Reset();
        Assert.Equal(0, FrameTimings.Count);
        Assert.Equal(0.0, FrameTimings.FramesPerSecond);
        Assert.False(FrameTimings.overlayVisible);
    }
}
