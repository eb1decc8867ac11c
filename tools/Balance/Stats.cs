namespace Stackfire.Tools.Balance;

/// <summary>The spread of a few numbers: the median, the lowest and the highest.</summary>
internal readonly record struct Spread(double Median, double Min, double Max, int Count)
{
    /// <summary>The spread of <paramref name="values"/>; the median of an even count is the mean of the middle two.</summary>
    /// <exception cref="ArgumentException">No values.</exception>
    public static Spread Of(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
            throw new ArgumentException("the spread of no values", nameof(values));
        var mid = sorted.Length / 2;
        var median = sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
        return new Spread(median, sorted[0], sorted[^1], sorted.Length);
    }

    public static Spread Of(IEnumerable<int> values) => Of(values.Select(v => (double)v));
}
