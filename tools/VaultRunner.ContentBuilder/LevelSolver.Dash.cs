namespace VaultRunner.ContentBuilder;

// The dash rules: what one swipe does to the hero and the board, and a way played from the start.
public static partial class LevelSolver
{
    /// <summary>One swipe from a state: the state after it and whether the end point was crossed.</summary>
    public static (State Next, bool Won) Swipe(LevelSource level, State s, (int X, int Y) dir)
    {
        var step = Swipe(level, BoardOf(level), s, dir, false);
        return (step.Next, step.Won);
    }

    private static Step Swipe(LevelSource level, Board b, State s, (int X, int Y) dir, bool avoidHazards)
    {
        var passed = new List<(int X, int Y)>();
        var (next, won, lost) = Dash(level, b, s, dir, avoidHazards, passed, 0);
        return new Step(next, won, lost, passed);
    }

    private static (State, bool Won, bool Lost) Dash(LevelSource level, Board b, State s, (int X, int Y) dir, bool avoidHazards, List<(int X, int Y)> passed, int turns)
    {
        var at = s.At;
        var closed = s.Closed;
        // the portal the hero stands on is disarmed until the hero leaves it
        var disarmed = b.portals.ContainsKey(at) ? at : ((int, int)?)null;
        for (var i = 0; i < MaxDashCells; i++)
        {
            var next = (X: at.X + dir.X, Y: at.Y + dir.Y);
            if (Solid(level, b, s, next))
            {
                s = s with { At = at, Closed = closed };
                if (Climbed(level, at, dir))
                {
                    return (s, true, false);
                }
                if (i == 0)
                {
                    // the game refuses a dash into the cell beside the hero: nothing is touched; after a
                    // spring's turn that leaves the hero with swipes refused
                    return (s, false, turns > 0);
                }
                var (after, won, lost) = Hit(level, b, s, next, dir, avoidHazards, passed, turns);
                // a turned dash leaves swipes refused until the hero stops against a wall
                var stuck = turns > 0 && !won && !lost && after.At == at && !WallStop(level, b, after, next);
                return (after, won, lost || stuck);
            }
            if (b.fixedObjects.TryGetValue(at, out var kind) && (kind == "RefreshBarrier" || (kind == "Recycle" && b.recycleCloses)))
            {
                // the cell just left closes behind the hero
                closed = closed.Add(at);
                s = s with { Closed = closed };
            }
            if (disarmed != at)
            {
                disarmed = null;
            }
            at = next;
            passed.Add(at);
            if (avoidHazards && (b.deadly.Contains(at) || b.tracks.Contains(at)))
            {
                // a hazard, or a moving ladder's track: whether the bar is there is a matter of time
                return (s with { At = at, Closed = closed }, false, true);
            }
            if (level.At(at.X, at.Y) == 'E')
            {
                return (s with { At = at, Closed = closed }, true, false);
            }
            if (b.portals.TryGetValue(at, out var partner) && partner is { } p && disarmed != at)
            {
                // the hero lands on the partner, which stays disarmed until the hero leaves it; when
                // the dash was to end on this portal the hero has already come to rest as its body
                // touches it, and rests on the partner; else it dashes on the same way
                var ending = Solid(level, b, s with { Closed = closed }, (at.X + dir.X, at.Y + dir.Y));
                at = p;
                disarmed = p;
                passed.Add(at);
                if (avoidHazards && b.deadly.Contains(at))
                {
                    return (s with { At = at, Closed = closed }, false, true);
                }
                if (level.At(at.X, at.Y) == 'E')
                {
                    return (s with { At = at, Closed = closed }, true, false);
                }
                if (ending)
                {
                    return (s with { At = at, Closed = closed }, false, turns > 0 && !WallStop(level, b, s, (at.X + dir.X, at.Y + dir.Y)));
                }
            }
        }
        // the dash runs on through portals: a loop without end
        var endless = s with { At = at, Closed = closed };
        return Climbed(level, at, dir) ? (endless, true, false) : (endless, false, true);
    }

    /// <summary>The hero stopped in front of a wall tile or a closed cell (both carry the wall tag).</summary>
    private static bool WallStop(LevelSource level, Board b, State s, (int X, int Y) cell) =>
        Wall(level, s, cell) || IsClosed(b, s, cell);

    /// <summary>A closed cell, unless the case of timing stands a closed cell that reopens open again.</summary>
    private static bool IsClosed(Board b, State s, (int X, int Y) cell) =>
        s.Closed.Contains(cell) && !(b.recycleOpen && b.fixedObjects.GetValueOrDefault(cell) == "Recycle");

    /// <summary>An endless piece's way up: a dash up that stops at or above its climb row.</summary>
    private static bool Climbed(LevelSource level, (int X, int Y) at, (int X, int Y) dir) =>
        level.Climb is { } climb && dir == (0, 1) && at.Y >= climb;

    /// <summary>The hero has stopped against a solid cell moving along dir: what that cell does.</summary>
    private static (State, bool Won, bool Lost) Hit(LevelSource level, Board b, State s, (int X, int Y) cell, (int X, int Y) dir, bool avoidHazards, List<(int X, int Y)> passed, int turns)
    {
        if (b.fixedObjects.TryGetValue(cell, out var kind) && kind == "Barrier" && !s.Broken.Contains(cell))
        {
            return (s with { Broken = s.Broken.Add(cell) }, false, false);
        }
        if (b.springs.TryGetValue(cell, out var rot))
        {
            if (Turn(rot, dir) is not { } turned || turns >= MaxTurns)
            {
                // met from a side it does not turn: swipes stay refused, the hero is stuck
                return (s, false, true);
            }
            return Dash(level, b, s, turned, avoidHazards, passed, turns + 1);
        }
        if (b.ladders.TryGetValue(cell, out var ladder) && ladder != dir)
        {
            // boarding a ladder from its side or its far end moves the hero's stop: not played
            return (s, false, true);
        }
        if (s.Blocks.TryGetValue(cell, out var block))
        {
            return (Push(level, b, s, cell, block, dir), false, false);
        }
        return (s, false, false);
    }

    private static (int, int)? Turn(double z, (int X, int Y) d) => (z, d) switch
    {
        (0, (1, 0)) => (0, 1),
        (0, (0, -1)) => (-1, 0),
        (90, (1, 0)) => (0, -1),
        (90, (0, 1)) => (-1, 0),
        (180, (-1, 0)) => (0, -1),
        (180, (0, 1)) => (1, 0),
        (270, (-1, 0)) => (0, 1),
        (270, (0, -1)) => (1, 0),
        _ => null,
    };

    private static State Push(LevelSource level, Board b, State s, (int X, int Y) from, string kind, (int X, int Y) dir)
    {
        var blocks = s.Blocks.Remove(from);
        var rest = s with { Blocks = blocks };
        var at = from;
        while (!Solid(level, b, rest, (at.X + dir.X, at.Y + dir.Y)) && rest.At != (at.X + dir.X, at.Y + dir.Y))
        {
            at = (at.X + dir.X, at.Y + dir.Y);
        }
        if (at == from)
        {
            return s;
        }
        var ahead = (X: at.X + dir.X, Y: at.Y + dir.Y);
        if (blocks.TryGetValue(ahead, out var other) && (kind, other) is ("Pi", "Shi") or ("Shi", "Pi"))
        {
            return rest with { Blocks = blocks.SetItem(ahead, "Po") };
        }
        if (kind == "Po" && Wall(level, rest, ahead))
        {
            return rest with { BrokenWalls = rest.BrokenWalls.Add(ahead) };
        }
        return rest with { Blocks = blocks.Add(at, kind) };
    }

    /// <summary>Plays the swipes from the start; the stops and whether the level was won. Hazards are the game's to judge.</summary>
    public static (List<(int X, int Y)> Stops, bool Won) Play(LevelSource level, IEnumerable<(int X, int Y)> swipes)
    {
        var board = BoardOf(level);
        var s = StartState(level);
        var stops = new List<(int, int)>();
        foreach (var d in swipes)
        {
            var step = Swipe(level, board, s, d, false);
            stops.Add(step.Next.At);
            if (step.Won)
            {
                return (stops, true);
            }
            s = step.Next;
        }
        return (stops, false);
    }

    /// <summary>The cells the hero enters playing the swipes (the start cell first), up to the win.</summary>
    public static List<(int X, int Y)> Trace(LevelSource level, IEnumerable<(int X, int Y)> swipes)
    {
        var board = BoardOf(level);
        var s = StartState(level);
        var cells = new List<(int X, int Y)> { s.At };
        foreach (var d in swipes)
        {
            var step = Swipe(level, board, s, d, false);
            cells.AddRange(step.Passed);
            if (step.Won)
            {
                break;
            }
            s = step.Next;
        }
        return cells;
    }
}
