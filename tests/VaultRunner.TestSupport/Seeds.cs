namespace VaultRunner.TestSupport;

/// <summary>Seed sources for <c>WorldOptions.SeedSource</c>, so that draws from generators seeded afresh repeat from run to run.</summary>
public static class Seeds
{
    /// <summary>first, first + 1, first + 2, ...: every draw its own seed, the same ones every run.</summary>
    public static Func<int> Counting(int first = 1)
    {
        var next = first;
        return () => next++;
    }

    /// <summary>The same seed for every draw: two draws over the same range agree.</summary>
    public static Func<int> Constant(int seed) => () => seed;
}
