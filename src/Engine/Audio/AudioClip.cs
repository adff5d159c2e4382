namespace Blockline.Engine;

/// <summary>
/// Sound data: interleaved float samples from -1 to 1 at a sample rate, one or two channels.
/// Clips are immutable once made; sources share them.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] data;

    public string name { get; }
    /// <summary>Samples per second of one channel.</summary>
    public int frequency { get; }
    public int sampleRate => frequency;
    public int channels { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples { get; }
    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? samples / (float)frequency : 0f;

    /// <summary>Makes a clip from interleaved samples (copied). Bad values become silence.</summary>
    public AudioClip(string name, float[] interleaved, int channels = 1, int sampleRate = 44100)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has one or two channels");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name ?? "";
        this.channels = channels;
        frequency = sampleRate;
        samples = interleaved.Length / channels;
        data = new float[samples * channels];
        for (int i = 0; i < data.Length; i++)
        {
            float v = interleaved[i];
            data[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
    }

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> GetData() => data;

    /// <summary>Copies samples from a frame offset into the buffer; returns how many values were copied.</summary>
    public int GetData(float[] buffer, int offsetFrames)
    {
        int start = Math.Clamp(offsetFrames, 0, samples) * channels;
        int n = Math.Min(buffer.Length, data.Length - start);
        Array.Copy(data, start, buffer, 0, n);
        return n;
    }

    internal float[] Raw => data;

    public override string ToString() => name;
}
