namespace Vantorel.Server.Soak;

/// <summary>Round-trip times in milliseconds, gathered from several tasks.</summary>
internal sealed class Latencies
{
    private readonly List<double> _samples = [];

    public void Add(double ms)
    {
        lock (_samples)
            _samples.Add(ms);
    }

    public void Clear()
    {
        lock (_samples)
            _samples.Clear();
    }

    public int Count
    {
        get { lock (_samples) return _samples.Count; }
    }

    public double[] Snapshot()
    {
        lock (_samples)
            return [.. _samples];
    }

    public double Percentile(double p) => Percentile(Snapshot(), p);

    /// <summary>The sample below which a share <paramref name="p"/> of them fall; NaN for none.</summary>
    public static double Percentile(double[] samples, double p)
    {
        if (samples.Length == 0)
            return double.NaN;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }
}
