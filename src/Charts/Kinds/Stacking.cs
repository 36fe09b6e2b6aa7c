namespace Plotvane;

/// <summary>Running totals of stacked values, one per category and sign.</summary>
public sealed class StackTotals
{
    private readonly float[] _pos;
    private readonly float[] _neg;

    public StackTotals(int categories)
    {
        _pos = new float[categories];
        _neg = new float[categories];
    }

    public float Positive(int c) => _pos[c];
    public float Negative(int c) => _neg[c];

    /// <summary>
    /// The value to plot for value v at category c. Percent shares divide by the category's sum of that sign;
    /// a category whose sum is zero contributes nothing rather than 0/0.
    /// </summary>
    public float Add(ColumnStacking stacking, int c, float v, IReadOnlyList<float> positiveSum, IReadOnlyList<float> negativeSum)
    {
        switch (stacking)
        {
            case ColumnStacking.None:
                return v;
            case ColumnStacking.Normal:
                return v >= 0 ? _pos[c] += v : _neg[c] += v;
            case ColumnStacking.Percent:
                if (v >= 0) return _pos[c] += Share(v, positiveSum, c);
                return _neg[c] += Share(v, negativeSum, c);
            default:
                return 0;
        }
    }

    /// <summary>The total held for the value's sign at c, without adding.</summary>
    public float Held(ColumnStacking stacking, int c, float v) => stacking switch
    {
        ColumnStacking.None => v,
        ColumnStacking.Normal or ColumnStacking.Percent => v >= 0 ? _pos[c] : _neg[c],
        _ => 0,
    };

    internal static float Share(float v, IReadOnlyList<float> sums, int c)
    {
        float sum = c < sums.Count ? sums[c] : 0;
        return sum != 0 ? v / sum : 0;
    }
}
