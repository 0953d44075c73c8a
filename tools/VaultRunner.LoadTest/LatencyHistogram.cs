namespace VaultRunner.LoadTest;

/// <summary>Reply times in 10-microsecond steps up to 10 s (the last step takes everything slower).</summary>
public sealed class LatencyHistogram
{
    private const int StepMicroseconds = 10;
    private readonly long[] counts = new long[1_000_000];

    public long Count { get; private set; }

    public void Add(TimeSpan elapsed)
    {
        var step = (int)Math.Min(counts.Length - 1, (long)(elapsed.TotalMicroseconds / StepMicroseconds));
        counts[step]++;
        Count++;
    }

    public void AddAll(LatencyHistogram other)
    {
        for (var i = 0; i < counts.Length; i++)
        {
            counts[i] += other.counts[i];
        }
        Count += other.Count;
    }

    /// <summary>The time in milliseconds that <paramref name="fraction"/> of the replies came within.</summary>
    public double Percentile(double fraction)
    {
        var wanted = (long)Math.Ceiling(Count * fraction);
        long seen = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= wanted && seen > 0)
            {
                return (i + 1) * StepMicroseconds / 1000.0;
            }
        }
        return 0;
    }
}
