using Raylib_cs;
using TwinRooms.Engine;
using TwinRooms.Engine.Audio;

namespace TwinRooms.Window.Audio;

/// <summary>
/// Sends the stage's audio mix to the sound device through one float stream. Opens the device on the first
/// frame; where there is none (a build machine), it logs one warning and stays silent.
/// </summary>
public sealed class AudioOutput : IFrameService
{
    private const int Channels = 2;
    private readonly int sampleRate;
    private readonly int bufferFrames;
    private readonly float[] buffer;
    private AudioStream stream;
    private bool started;
    private bool live;
    private bool ownsDevice;

    /// <param name="sampleRate">Samples per second of the device stream.</param>
    /// <param name="bufferFrames">Frames per device buffer; two are queued, so this sets the delay (2048 at 44.1 kHz is about 46 ms each).</param>
    public AudioOutput(int sampleRate = 44100, int bufferFrames = 2048)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Use a sample rate of 8000 Hz or more.");
        if (bufferFrames < 256) throw new ArgumentOutOfRangeException(nameof(bufferFrames), bufferFrames, "Use buffers of 256 frames or more.");
        this.sampleRate = sampleRate;
        this.bufferFrames = bufferFrames;
        buffer = new float[bufferFrames * Channels];
    }

    /// <summary>Whether sound reaches a device.</summary>
    public bool IsLive => live;

    public void Update(Stage stage)
    {
        if (!started) Start(stage);
        if (!live) return;
        var mixer = AudioMixer.Of(stage);
        // Raylib queues two buffers; refill whichever the device has finished.
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Mix(buffer, Channels, sampleRate);
            Submit();
        }
    }

    public void Dispose()
    {
        if (live)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            live = false;
        }
        if (ownsDevice)
        {
            Raylib.CloseAudioDevice();
            ownsDevice = false;
        }
    }

    private void Start(Stage stage)
    {
        started = true;
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                // with no device the sound libraries print dozens of lines; one warning below says it
                var level = TraceLogLevel.Warning;
                Raylib.SetTraceLogLevel(TraceLogLevel.None);
                QuietNativeOutput.Run(Raylib.InitAudioDevice);
                Raylib.SetTraceLogLevel(level);
                ownsDevice = Raylib.IsAudioDeviceReady();
                if (!ownsDevice)
                {
                    stage.Logger.Warning("No sound device could be opened; the game runs without sound.");
                    return;
                }
            }
            Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
            stream = Raylib.LoadAudioStream((uint)sampleRate, 32, Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                stage.Logger.Warning("The sound device refused a float stereo stream; the game runs without sound.");
                return;
            }
            live = true;
            Raylib.PlayAudioStream(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            stage.Logger.Warning($"The sound library could not be loaded ({e.Message}); the game runs without sound.");
            live = false;
        }
    }

    private unsafe void Submit()
    {
        fixed (float* data = buffer) Raylib.UpdateAudioStream(stream, data, bufferFrames);
    }
}
