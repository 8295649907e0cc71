using Harvest.Desktop.Diagnostics;
using Harvest.Platform.Hosting;
using Raylib_cs;

namespace Harvest.Desktop.Sound;

/// <summary>
/// Streams the engine's mixer to the audio device: whenever the device has used up a buffer, the next one is
/// mixed and pushed. With no device the game runs silent, after one log line. A game started muted opens the device
/// only when the sound is first turned on: until then nothing would be heard, and opening it costs start-up time.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    private const int SampleRate = 44100;
    private const int Channels = 2;
    private const int BufferFrames = 2048;

    private readonly Engine engine;
    private readonly float[] buffer = new float[BufferFrames * Channels];
    private AudioStream stream;
    private bool ready;
    private bool opened;

    public AudioOutput(Engine engine, bool mute)
    {
        this.engine = engine;
        engine.Audio.Muted = mute;
        if (!mute) Open();
    }

    private void Open()
    {
        opened = true;
        NativeLogRouting.QuietAlsa();
        Raylib.InitAudioDevice();
        // Most audio calls are harmless without a device, but some crash: nothing else runs unless it is ready.
        if (!Raylib.IsAudioDeviceReady())
        {
            engine.Log.Warning("No audio device; the game runs silent.");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(SampleRate, 32, Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            engine.Log.Warning("The audio device gave no stream; the game runs silent.");
            Raylib.CloseAudioDevice();
            return;
        }
        ready = true;
        engine.Audio.AttachDevice();
        Pump();
        Raylib.PlayAudioStream(stream);
    }

    public bool IsReady => ready;

    /// <summary>Fills every buffer the device has finished with; call once per frame.</summary>
    public unsafe void Pump()
    {
        if (!opened && !engine.Audio.Muted) Open();
        if (!ready) return;
        // At most both halves of the stream's double buffer per call.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            engine.Audio.Mix(buffer, SampleRate, Channels);
            fixed (float* data = buffer) Raylib.UpdateAudioStream(stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        ready = false;
        engine.Audio.DetachDevice();
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
