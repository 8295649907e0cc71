namespace Harvest.Platform.Audio;

/// <summary>A sound that started: which clip, on which source's object, at what game time, volume and pitch.</summary>
public readonly record struct SoundRecord(string ClipName, string SourceName, float GameTime, float Volume, float Pitch, bool OneShot);
