using Harvest.Platform.Hosting;

namespace Harvest.Platform.Audio;

/// <summary>Mixes every playing audio source of one engine into a float buffer for the host's audio device.</summary>
public sealed class AudioMixer
{
    private readonly Engine engine;

    internal AudioMixer(Engine engine) { this.engine = engine; }

    public Engine Engine => engine;
}
