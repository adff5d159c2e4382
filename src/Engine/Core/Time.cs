namespace Blockline.Engine;

/// <summary>
/// The frame clock and the fixed physics clock. The physics step is fixed at 0.02 s; the time
/// scale scales both, and at time scale 0 no physics steps run and scaled waits do not elapse.
/// </summary>
public static class Time
{
    public const float FixedStep = 0.02f;
    /// <summary>At most this many physics steps in one frame; the rest of the backlog is dropped.</summary>
    public const int MaxStepsPerFrame = 5;

    internal static double time_, unscaledTime_, fixedTime_, realtime_;
    internal static float deltaTime_, unscaledDeltaTime_;
    internal static bool inFixedStep;
    private static float timeScale_ = 1f;

    public static float time => (float)(inFixedStep ? fixedTime_ : time_);
    public static double timeAsDouble => inFixedStep ? fixedTime_ : time_;
    public static float deltaTime => inFixedStep ? FixedStep : deltaTime_;
    public static float fixedDeltaTime => FixedStep;
    public static float fixedTime => (float)fixedTime_;
    public static float unscaledTime => (float)unscaledTime_;
    public static float unscaledDeltaTime => unscaledDeltaTime_;
    public static float realtimeSinceStartup => (float)realtime_;
    internal static double realtimeAsDouble => realtime_;
    public static int frameCount { get; internal set; }
    /// <summary>Physics steps run since start.</summary>
    public static long fixedStepCount { get; internal set; }

    public static float timeScale
    {
        get => timeScale_;
        set => timeScale_ = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static void Reset()
    {
        time_ = unscaledTime_ = fixedTime_ = realtime_ = 0;
        deltaTime_ = unscaledDeltaTime_ = 0f;
        frameCount = 0; fixedStepCount = 0;
        timeScale_ = 1f;
        inFixedStep = false;
    }
}
