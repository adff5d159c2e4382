namespace Blockline.Engine;

/// <summary>
/// The log. <see cref="Enabled"/> switches developer traces (<see cref="Info"/>) off;
/// warnings and errors about bad input are always written.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    public static bool Enabled { get; set; } = true;
    /// <summary>Where lines go; standard error by default.</summary>
    public static TextWriter Output { get; set; } = Console.Error;
    /// <summary>Errors and exceptions since the last reset (tests assert on it).</summary>
    public static List<string> Errors { get; } = new();
    public static List<string> Warnings { get; } = new();
    /// <summary>Every line written, newest last, capped; for tests.</summary>
    public static List<string> Recent { get; } = new();
    public static event Action<string>? LineWritten;

    public static void Info(string message)
    {
        if (!Enabled) return;
        Write("info", message);
    }

    public static void Warning(string message)
    {
        lock (gate) Warnings.Add(message);
        Write("warn", message);
    }

    public static void Error(string message)
    {
        lock (gate) Errors.Add(message);
        Write("error", message);
    }

    public static void Exception(Exception ex, string context)
    {
        Error($"{context}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }

    public static void ResetCounters()
    {
        lock (gate) { Errors.Clear(); Warnings.Clear(); Recent.Clear(); }
    }

    private static void Write(string level, string message)
    {
        string line = $"[{level}] {message}";
        lock (gate)
        {
            Recent.Add(line);
            if (Recent.Count > 2000) Recent.RemoveRange(0, 1000);
            try { Output.WriteLine(line); } catch (IOException) { }
        }
        LineWritten?.Invoke(line);
    }
}
