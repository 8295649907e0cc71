/*
 * Both overloads reject an empty collection, then index it with a draw made through the private
 * Random property.
 */
namespace Harvest.Common;

/// <summary>Uniform choice of one element, drawn from the engine's shared random source.</summary>
public static class ArrayRandomExtensions
{
    public static T ChooseRandom<T>(this T[] array)
    {
        // Checked before the draw, so a failed call does not advance the random sequence.
        if (array.Length == 0) throw new InvalidOperationException($"Cannot choose from an empty array of {typeof(T).Name}.");
        return array[Random.Range(0, array.Length)];
    }

    public static T ChooseRandom<T>(this IList<T> list)
    {
        if (list.Count == 0) throw new InvalidOperationException($"Cannot choose from an empty list of {typeof(T).Name}.");
        return list[Random.Range(0, list.Count)];
    }

    /// <summary>
    /// Looked up again for each draw, not cached, so picks use whichever engine is current.
    /// </summary>
    private static Harvest.Platform.Mathematics.GameRandom Random =>
        Engine.RequireCurrent.Random;
}
