using System.Collections.Immutable;

namespace VaultRunner.ContentBuilder;

/// <summary>
/// The hero's moves on a level, cell by cell: a dash runs until the next cell is blocked (a swipe
/// toward a blocked neighbour does nothing, touching nothing), and
/// passing over the end point wins; an endless piece is won by a dash up that stops at or above its
/// climb row (leaving the piece through its top counts). Used to check that every level's solution
/// wins, to find a shortest one and to explore a candidate level for the generator.
/// <para>
/// Played: a barrier stops the hero and breaks; a disposable closing cell closes behind the hero; a
/// spring stops the hero and turns the dash by its rotation, and then refuses swipes until the hero
/// next stops against a wall (a spring met from a side it does not turn, or a turned dash that ends
/// against anything but a wall, leaves the hero stuck); a portal sends the hero to its partner, going
/// on the same way; a push block ("Pi", "Shi", "Po") stops the hero and slides away to the next
/// obstacle, a Pi and a Shi merging into a Po, a Po that slid into a wall tile breaking it; a ladder
/// that rests longer than a level is played blocks the cells it stands on, and the hero may board it
/// only dashing along its direction into its first cell (boarding it elsewhere is not played). The
/// game runs on a fixed physics step, so a dash through portals has one outcome, played here: the
/// body touching a portal puts it on the partner (disarmed until the hero has left it), dashing on
/// the same way, through a further portal too; a dash that was to end on the portal has come to rest
/// as the body touches it, so the hero rests on the partner.
/// </para>
/// <para>
/// The search avoids what kills without a clock: static spikes and the line an arrow trap shoots
/// along are cells no dash of a found solution enters (a hand-written solution may time its crossing;
/// <see cref="Play"/> does not judge hazards, the game's replay does). Objects whose danger or way
/// depends on time — bats, tracking eyes, puffer and toggle-spike traps, closing cells that reopen —
/// make a level one the search cannot decide, and so does a level whose states outgrow
/// <see cref="MaxStates"/>. A moving ladder's track is kept clear like a hazard, so a found way never
/// depends on where the bar is. Power-ups and pickups do not change a way.
/// </para>
/// <para>
/// Where a level holds objects on a clock, <see cref="TimedWays"/> lists the ways a player might time
/// past them, for the game itself to play (see <see cref="TimedLevelCheck"/>).
/// </para>
/// </summary>
public static partial class LevelSolver
{
    /// <summary>Longest dash the hero plans, in cells (180 unit steps); a longer one loops through portals and is dropped.</summary>
    public const int MaxDashCells = 90;

    /// <summary>The most states a search visits before it gives up.</summary>
    public const int MaxStates = 200_000;

    /// <summary>A ladder resting this long (seconds, the longest rest the game takes) stands still while a level is played; a ladder resting less moves.</summary>
    public const double StandingLadderWait = 60;

    /// <summary>Springs met in one dash before the dash counts as an endless bounce.</summary>
    private const int MaxTurns = 8;

    /// <summary>What changes while a level is played: broken barriers, closed cells, broken wall tiles and the push blocks.</summary>
    public sealed record State(
        (int X, int Y) At,
        ImmutableSortedSet<(int, int)> Broken,
        ImmutableSortedSet<(int, int)> Closed,
        ImmutableSortedSet<(int, int)> BrokenWalls,
        ImmutableSortedDictionary<(int, int), string> Blocks)
    {
        public string Key => $"{At}|{string.Join(';', Broken)}|{string.Join(';', Closed)}|{string.Join(';', BrokenWalls)}|{string.Join(';', Blocks.Select(static b => b.Key + b.Value))}";
    }

    /// <summary>How a search ended.</summary>
    public enum Verdict
    {
        /// <summary>A shortest solution was found.</summary>
        Solved,

        /// <summary>No sequence of swipes wins the level.</summary>
        NoSolution,

        /// <summary>The search cannot tell (objects on a clock, or too many states): the level's author writes the solution.</summary>
        Undecided,
    }

    /// <summary>A search's outcome: the shortest solution found, the states visited and, when undecided, why.</summary>
    public sealed record Analysis(Verdict Verdict, List<(int X, int Y)>? Solution, int States, string Reason);

    /// <summary>One swipe's outcome: the state after it, whether it won, whether the hero was lost (a hazard, a bounce without end, stuck at a spring), and the cells the hero entered.</summary>
    public readonly record struct Step(State Next, bool Won, bool Lost, List<(int X, int Y)> Passed);

    /// <summary>A reachable state of an exploration: how it was reached and the cells its last dash entered.</summary>
    public sealed record Node(State State, int Parent, (int X, int Y) Dir, int Depth, List<(int X, int Y)> Passed, bool Won);
}
