namespace Harvest.Platform.Storage;

/// <summary>The file operations of <see cref="FileKeyValueStore"/>, replaceable so tests can make them fail.</summary>
internal sealed record StoreFileOperations(Func<string, byte[]> Read, Action<Stream, byte[]> Write, Action<string, string> Move)
{
    public static readonly StoreFileOperations Default =
        new(File.ReadAllBytes, static (stream, bytes) => stream.Write(bytes), static (from, to) => File.Move(from, to));
}
