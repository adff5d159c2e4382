using System.Diagnostics;

namespace Blockline.Engine;

/// <summary>Where a part of the frame's time goes, for the frame-time overlay.</summary>
public enum FrameSection
{
    /// <summary>Components' steps, routines, removals, scene changes: everything not named below.</summary>
    Logic,
    /// <summary>The physics world's steps with their contact and trigger notifications.</summary>
    Physics,
    /// <summary>Drawing the frame, up to the picture being shown.</summary>
    Render,
    /// <summary>Mixing and placing the sounds.</summary>
    Audio,
}

/// <summary>
/// The time of the last frames, split by <see cref="FrameSection"/> (the engine loop measures it),
/// and whether the developer overlay that shows it is on (F3 in a window; off by default).
/// </summary>
public static class FrameTimings
{
    /// <summary>Frames kept for the averages.</summary>
    public const int History = 60;
    public const int SectionCount = 4;

    private static readonly double[,] sections = new double[History, SectionCount];
    private static readonly double[] intervals = new double[History];
    private static readonly long[] running = new long[SectionCount];
    private static int next, count;
    private static long lastStart, mark;

    /// <summary>Shows the frame-time overlay.</summary>
    public static bool overlayVisible;

    /// <summary>Frames measured so far (up to <see cref="History"/>).</summary>
    public static int Count => count;

    /// <summary>Frames per second over the kept frames (0 before two frames have started).</summary>
    public static double FramesPerSecond
    {
        get
        {
            double s = 0; int n = 0;
            for (int i = 0; i < count; i++) if (intervals[i] > 0) { s += intervals[i]; n++; }
            return s > 0 ? n / s * 1000.0 : 0.0;
        }
    }

    /// <summary>Mean milliseconds a frame of a section over the kept frames.</summary>
    public static double Mean(FrameSection s)
    {
        if (count == 0) return 0;
        double t = 0;
        for (int i = 0; i < count; i++) t += sections[i, (int)s];
        return t / count;
    }

    /// <summary>Mean milliseconds from one frame's start to the next over the kept frames.</summary>
    public static double MeanInterval
    {
        get
        {
            double s = 0; int n = 0;
            for (int i = 0; i < count; i++) if (intervals[i] > 0) { s += intervals[i]; n++; }
            return n > 0 ? s / n : 0.0;
        }
    }

    /// <summary>Physics steps run since the last reset, and the stopwatch ticks they took in all.</summary>
    public static long StepCount { get; private set; }
    public static long StepTicks { get; private set; }
    /// <summary>Stopwatch ticks spent inside the physics library's world step alone over those steps.</summary>
    public static long WorldStepTicks { get; private set; }

    /// <summary>Mean microseconds of a whole physics step (every component's step, the world step, write-back, notifications).</summary>
    public static double MeanStepMicroseconds => StepCount > 0 ? StepTicks * 1e6 / Stopwatch.Frequency / StepCount : 0.0;
    /// <summary>Mean microseconds of the physics library's world step alone.</summary>
    public static double MeanWorldStepMicroseconds => StepCount > 0 ? WorldStepTicks * 1e6 / Stopwatch.Frequency / StepCount : 0.0;

    /// <summary>Forgets the step totals (a benchmark starts its measured part).</summary>
    public static void ResetStepTotals() { StepCount = 0; StepTicks = 0; WorldStepTicks = 0; }

    internal static void AddStep(long ticks) { StepCount++; StepTicks += ticks; }
    internal static void AddWorldStep(long ticks) => WorldStepTicks += ticks;

    /// <summary>Forgets the kept frames and hides the overlay (a blank engine).</summary>
    public static void Reset()
    {
        ResetStepTotals();
        Array.Clear(sections);
        Array.Clear(intervals);
        Array.Clear(running);
        next = count = 0;
        lastStart = mark = 0;
        overlayVisible = false;
    }

    internal static void BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        intervals[next] = lastStart == 0 ? 0 : Stopwatch.GetElapsedTime(lastStart, now).TotalMilliseconds;
        lastStart = now;
        mark = now;
        Array.Clear(running);
    }

    /// <summary>Charges the time since the last mark to a section.</summary>
    internal static void Charge(FrameSection s)
    {
        long now = Stopwatch.GetTimestamp();
        running[(int)s] += now - mark;
        mark = now;
    }

    internal static void EndFrame()
    {
        Charge(FrameSection.Logic);
        for (int i = 0; i < SectionCount; i++) sections[next, i] = running[i] * 1000.0 / Stopwatch.Frequency;
        next = (next + 1) % History;
        if (count < History) count++;
    }
}
