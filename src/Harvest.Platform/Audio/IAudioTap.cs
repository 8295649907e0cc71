namespace Harvest.Platform.Audio;

/// <summary>Hears what the mixer plays, buffer by buffer (interleaved frames in [-1, 1]), on the mixing thread.</summary>
public interface IAudioTap
{
    void Write(ReadOnlySpan<float> mixed, int sampleRate, int channels);
}
