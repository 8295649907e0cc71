using Harvest.Platform.Scene;

namespace Harvest.Platform.Audio;

/// <summary>
/// Plays sounds from its object through the engine's mixer. <see cref="Play"/> plays <see cref="Clip"/> (looping
/// when <see cref="Loop"/> is set, restarting if it already plays); <see cref="PlayOneShot"/> adds a voice that
/// overlaps everything else the source plays. Volume and pitch apply live to every voice of the source.
/// A disabled or deactivated source goes silent.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;

    // Written by the mixer under its lock when the clip's voice ends.
    internal volatile bool mainVoicePlaying;

    /// <summary>The clip <see cref="Play"/> plays. Assigning a different clip stops it; call <see cref="Play"/> again.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            clip = value;
            if (mainVoicePlaying) Engine.Audio.StopVoices(this, mainOnly: true);
        }
    }

    /// <summary>Gain of every voice of this source; never negative. Values above 1 amplify.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>Playback speed: 2 plays an octave higher in half the time; never negative (0 holds the sound).</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Max(0f, value);
    }

    public bool Loop { get; set; }

    /// <summary>Silences the source while its voices keep running.</summary>
    public bool Mute { get; set; }

    /// <summary>Starts the clip when the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True while the clip started by <see cref="Play"/> sounds (one-shots do not count).</summary>
    public bool IsPlaying => mainVoicePlaying;

    /// <summary>Seconds into the clip started by <see cref="Play"/>, or 0.</summary>
    public float Time => Engine.Audio.MainVoiceTime(this);

    public void Play()
    {
        if (clip is null || !IsActiveAndEnabled) return;
        Engine.Audio.StartVoice(this, clip, 1f, isMain: true);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        Engine.Audio.StopVoices(this, mainOnly: false);
    }

    /// <summary>Plays a clip once over whatever the source already plays, at <paramref name="volumeScale"/> × <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !IsActiveAndEnabled) return;
        Engine.Audio.StartVoice(this, oneShot, Math.Max(0f, volumeScale), isMain: false);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Engine.Audio.StopVoices(this, mainOnly: false);
}
