namespace Harvest.Common;

/// <summary>
/// A fixed-size ring whose head can advance: the element leaving the front reappears at the back, nothing is copied.
/// Logical positions wrap around in both directions.
/// </summary>
public sealed class CyclicArray<T> : IEnumerable<T>
{
    private readonly T[] _array;
    private readonly int _size;
    private int _index;

    public CyclicArray(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        _size = size;
        _array = new T[size];
    }

    public int Count => _size;

    public T this[int i]
    {
        get => _array[Wrap(i + _index)];
        set => _array[Wrap(i + _index)] = value;
    }

    public T Head() => this[0];

    public T Last() => this[_size - 1];

    /// <summary>Returns the head and advances the head by one; the returned element is now the last one.</summary>
    public T PopAndPushBack()
    {
        var head = Head();
        _index = Wrap(_index + 1);
        return head;
    }

    // Long arithmetic so positions near the ends of the int range still wrap correctly.
    private int Wrap(long k) => (int)(((k % _size) + _size) % _size);

    public CyclicEnumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks logical positions 0 to size − 1 without allocating.</summary>
    public struct CyclicEnumerator : IEnumerator<T>
    {
        private readonly CyclicArray<T> array;
        private int index;

        internal CyclicEnumerator(CyclicArray<T> array)
        {
            this.array = array;
            index = -1;
        }

        public readonly T Current => array[index];
        readonly object? IEnumerator.Current => Current;

        public bool MoveNext() => ++index < array._size;

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }
}
