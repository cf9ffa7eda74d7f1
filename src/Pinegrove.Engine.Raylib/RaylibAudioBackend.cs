using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// Plays every source through one raylib audio stream that the device pulls from the engine's mixer on its
/// own thread: loops wrap on the sample, the master is limited, and the frame rate cannot starve the sound.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const string STREAM_OPENED = "[Audio]: Mixing into one 44100 Hz stream.";

    // The device's callback carries no user pointer, so the one stream finds its mixer here.
    private static AudioMixer? streamMixer;

    private readonly AudioMixer mixer = new();
    private RL.AudioStream stream;
    private bool open;

    // Without a stream nothing pulls the mix, so sounds are timed as if played, as on a machine without sound.
    private IAudioBackend target = new SimulatedAudioBackend();

    public RaylibAudioBackend()
    {
        if (!RL.Raylib.IsAudioDeviceReady())
        {
            return;
        }

        // Small device pulls keep effects close to the touch that starts them.
        RL.Raylib.SetAudioStreamBufferSizeDefault(1024);
        stream = RL.Raylib.LoadAudioStream(AudioMixer.SAMPLE_RATE, 32, 1);
        if (!RL.Raylib.IsAudioStreamValid(stream))
        {
            return;
        }

        streamMixer = mixer;
        RL.Raylib.SetAudioStreamCallback(stream, &Fill);
        RL.Raylib.PlayAudioStream(stream);
        open = true;
        target = mixer;
        Log.Info(STREAM_OPENED);
    }

    public AudioMixer Mixer => mixer;

    public void Play(AudioSource source) => target.Play(source);

    public void Stop(AudioSource source) => target.Stop(source);

    public void Update(AudioSource source) => target.Update(source);

    public bool IsPlaying(AudioSource source) => target.IsPlaying(source);

    public void Release(AudioSource source) => target.Release(source);

    /// <summary>Once a frame. The stream feeds itself; nothing is left for the frame to do.</summary>
    public void Tick()
    {
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        var current = streamMixer;
        if (current == null)
        {
            output.Clear();
            return;
        }

        try
        {
            current.Mix(output);
        }
        catch (Exception)
        {
            // An exception must not cross back into the device's thread: that would end the process.
            output.Clear();
        }
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }

        open = false;
        target = new SimulatedAudioBackend();
        RL.Raylib.StopAudioStream(stream);
        RL.Raylib.UnloadAudioStream(stream);
        if (streamMixer == mixer)
        {
            streamMixer = null;
        }
    }
}
