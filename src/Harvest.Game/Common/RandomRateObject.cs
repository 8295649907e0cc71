namespace Harvest.Common;

/// <summary>
/// Objects paired with rates, index for index; <see cref="objects"/> has one entry more than <see cref="rates"/>,
/// the fallback for values beyond the sum of all rates.
/// </summary>
[Serializable]
public class RandomRateObject<T> : RandomRateObjectBase where T : class
{
    public float[] rates = [];
    public T?[] objects = new T?[1];

    /// <summary>An object picked at random in proportion to the rates, the fallback taking what they leave over.</summary>
    public T? PickOne() => objects[RandomRate.IndexAt(rates, RandomRate.DrawUnit())];

    /// <summary>The object at the first index whose cumulative rate reaches <paramref name="r"/> (equality counts).</summary>
    public T? AtRate(float r)
    {
        float sum = 0f;
        for (int i = 0; i < rates.Length; i++)
        {
            sum += rates[i];
            if (sum >= r) return objects[i];
        }
        return objects[rates.Length];
    }
}
