namespace Harvest.Common;

/// <summary>
/// Lays out a row of equal scenery chunks along Z under <see cref="root"/>, cloned from one template, and
/// rebuilds the row on request. The row is built on the first frame.
/// </summary>
public class ChunkRecycler<T> : Component where T : Component
{
    public Template<T>[] chunkTemplates = [];
    public Template<T>? randomChunkTemplate;
    public Transform? root;
    public Transform? target;
    public float chunkSize;
    public int preChunkCount;
    public int postChunkCount;

    private List<T>? _chunks;

    /// <summary>The chunks in place order, from the back of the row to the front.</summary>
    public IReadOnlyList<T> Chunks => (IReadOnlyList<T>?)_chunks ?? Array.Empty<T>();

    protected override void Start() => InitChunks();

    public void RegenerateChunks() => InitChunks();

    private void InitChunks()
    {
        if (_chunks is not null)
        {
            foreach (var chunk in _chunks) Destroy(chunk.GameObject);
        }
        int count = Math.Max(0, preChunkCount + postChunkCount);
        _chunks = new List<T>(count);
        if (randomChunkTemplate is null) return;
        for (int index = 0; index < count; index++)
        {
            var chunk = randomChunkTemplate.Clone(root);
            chunk.Transform.Position = ChunkPosAt(index);
            _chunks.Add(chunk);
        }
    }

    private Vector3 ChunkPosAt(int index) => new(0f, 0f, chunkSize * (index - postChunkCount));
}
