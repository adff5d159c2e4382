using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Blockline.Engine.Backend.Raylib;

/// <summary>
/// The sound card: one stereo float stream whose callback pulls frames from the engine's mixer on
/// the device's own thread, so loops stay seamless and one-shots overlap whatever the frame rate.
/// Opened once; a machine without a playback device logs one line and stays silent.
/// </summary>
public static class RaylibAudio
{
    private const int BufferFrames = 1024;
    private static AudioMixer? mixer;
    private static Raylib_cs.AudioStream stream;
    private static bool open;

    /// <summary>Whether a device is playing the mixer.</summary>
    public static bool IsOpen => open;

    /// <summary>Opens the device and starts the stream; without a device nothing happens but one log line.</summary>
    public static unsafe void Open(AudioMixer m)
    {
        if (open) return;
        try
        {
            if (!RL.IsAudioDeviceReady()) RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                Log.Info("no audio device: the game runs without sound");
                return;
            }
            mixer = m;
            RL.SetAudioStreamBufferSizeDefault(BufferFrames);
            stream = RL.LoadAudioStream(AudioMixer.OutputRate, 32, 2);
            if (!RL.IsAudioStreamValid(stream))
            {
                Log.Info("the audio stream could not be opened: the game runs without sound");
                RL.CloseAudioDevice();
                mixer = null;
                return;
            }
            // raylib mixes a stream through its own pan law, which leaves a centred stream at
            // 0.6875 of full on each side; our mixer has panned already, so undo that
            RL.SetAudioStreamPan(stream, 0.5f);
            RL.SetAudioStreamVolume(stream, 1f / 0.6875f);
            m.DeviceDriven = true;
            RL.SetAudioStreamCallback(stream, &Fill);
            RL.PlayAudioStream(stream);
            open = true;
            Log.Info($"audio: {AudioMixer.OutputRate} Hz stereo, {BufferFrames} frames a buffer");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            Log.Info($"no audio library ({ex.GetType().Name}): the game runs without sound");
            m.DeviceDriven = false;
            mixer = null;
        }
    }

    /// <summary>Stops the stream and closes the device (at shutdown).</summary>
    public static void Close(AudioMixer m)
    {
        if (!open) return;
        open = false;
        RL.StopAudioStream(stream);
        RL.UnloadAudioStream(stream);
        RL.CloseAudioDevice();
        m.DeviceDriven = false;
        mixer = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var outp = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var m = mixer;
            if (m is null) { outp.Clear(); return; }
            m.Render(outp, (int)frames);
        }
        catch
        {
            // nothing may escape into the device thread: a failed block is silence
            outp.Clear();
        }
    }
}
