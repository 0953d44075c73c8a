namespace VaultRunner;

/// <summary>
/// The star gates of <see cref="Table_Level"/> against the stars the levels hold. A gate at level L
/// is met with the stars of levels 1 to L - 1; its need may be at most two thirds of them, so a
/// player who misses one star in three still passes every gate. The game's table check applies it
/// with <see cref="StarsPerLevel"/> a level, the content builder with the stars its level sources hold.
/// </summary>
public static class StarGates
{
    /// <summary>Stars every numbered and special level holds: the result window's three.</summary>
    public const int StarsPerLevel = 3;

    /// <summary>The stars on offer in the levels before <paramref name="level"/>.</summary>
    public static int OnOfferBefore(int level, Func<int, int> starsOf)
    {
        var sum = 0;
        for (var n = 1; n < level; n++)
        {
            sum += starsOf(n);
        }
        return sum;
    }

    /// <summary>The most a gate may need out of <paramref name="onOffer"/> stars.</summary>
    public static int MostNeeded(int onOffer) => onOffer * 2 / 3;

    /// <exception cref="TableRuleException">The first gate that needs more than the levels before it allow.</exception>
    public static void Check(Table_Level[] gates, Func<int, int> starsOf)
    {
        for (var i = 0; i < gates.Length; i++)
        {
            var onOffer = OnOfferBefore(gates[i].level, starsOf);
            if (gates[i].needStar > MostNeeded(onOffer))
            {
                throw new TableRuleException(nameof(Table_Level), i,
                    $"the gate at level {gates[i].level} needs {gates[i].needStar} stars; the levels before it hold {onOffer}, so it may need at most {MostNeeded(onOffer)}");
            }
        }
    }
}
