using Harvest.Audio;

namespace Harvest.Content;

/// <summary>Builds the audio manager singleton with its sources and the kit's clips.</summary>
public static class AudioManagerBuilder
{
    public static AudioManager Build(Engine engine)
    {
        // SKELETON(harvester): sources and clips
        return new GameObject(engine, "AudioManager").AddComponent<AudioManager>();
    }
}
