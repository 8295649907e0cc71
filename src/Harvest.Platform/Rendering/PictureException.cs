namespace Harvest.Platform.Rendering;

/// <summary>A picture file that cannot be used, with one line that names the file and says why.</summary>
public sealed class PictureException(string message, Exception? inner = null) : Exception(message, inner);
