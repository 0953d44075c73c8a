namespace VaultRunner;

/// <summary>
/// The star gates of <see cref="Table_Level"/> against the stars the levels hold. A gate at level L
/// is met with the stars of levels 1 to L - 1; its need may be at most two thirds of them, so a
/// player who misses one star in three still passes every gate. The game's table check applies it
/// with <see cref="StarsPerLevel"/> a level, the content builder with the stars its level sources hold.
/// A gate may stand at any level number a table row can hold, so the stars on offer are counted in
/// 64 bits and never level by level.
/// </summary>
public static class StarGates
{
    /// <summary>Stars every numbered and special level holds: the result window's three.</summary>
    public const int StarsPerLevel = 3;

    /// <summary>The stars on offer in the levels before <paramref name="level"/> when each holds <see cref="StarsPerLevel"/>.</summary>
    public static long OnOfferBefore(int level) => StarsPerLevel * Math.Max(0L, level - 1L);

    /// <summary>The stars on offer in the levels before <paramref name="level"/>, of the levels given by number (a level not given holds none).</summary>
    public static long OnOfferBefore(int level, IReadOnlyDictionary<int, int> starsByLevel)
    {
        var sum = 0L;
        foreach (var (number, stars) in starsByLevel)
        {
            if (number >= 1 && number < level)
            {
                sum += stars;
            }
        }
        return sum;
    }

    /// <summary>The most a gate may need out of <paramref name="onOffer"/> stars.</summary>
    public static long MostNeeded(long onOffer) => onOffer * 2 / 3;

    /// <exception cref="TableRuleException">The first gate that needs more than the levels before it allow.</exception>
    public static void Check(Table_Level[] gates, Func<int, long> onOfferBefore)
    {
        for (var i = 0; i < gates.Length; i++)
        {
            var onOffer = onOfferBefore(gates[i].level);
            if (gates[i].needStar > MostNeeded(onOffer))
            {
                throw new TableRuleException(nameof(Table_Level), i,
                    $"the gate at level {gates[i].level} needs {gates[i].needStar} stars; the levels before it hold {onOffer}, so it may need at most {MostNeeded(onOffer)}");
            }
        }
    }
}
