namespace VaultRunner.ContentBuilder;

/// <summary>What the level check's plays came to, in words: the refusals they make and the build's report lines.</summary>
internal static class CheckReport
{
    /// <summary>A refusal per win, at the line of the way it beat, one per lost play that must be won, and one per level the game could not play.</summary>
    public static IEnumerable<ContentSourceException> Refusals(List<CheckPlay> plays, Played played)
    {
        foreach (var (i, win) in played.FirstWins.Values)
        {
            var play = plays[i];
            var what = play.EveryStar ? "its three-star route" : "its solution";
            var stated = play.EveryStar ? play.Level.StarRoute! : play.Level.Solution;
            var with = play.EveryStar ? " with every star" : "";
            var touched = win.HazardTouches.Count == 0 ? "" : $" (touched by {string.Join(", ", win.HazardTouches)})";
            yield return new ContentSourceException(play.Level.File, play.Line,
                $"the game wins {play.Level.Name}{with} in {play.Swipes.Count} swipes, {what} takes {stated.Count}: {Words(play.Swipes)} after a start wait of {play.StartWait} s{touched}");
        }
        foreach (var lost in LostMustWins(plays, played))
        {
            var first = lost[0].Play;
            var what = What(first);
            if (first.Kind == PlayKind.ThreeStars)
            {
                var (play, outcome) = lost[0];
                yield return new ContentSourceException(play.Level.File, play.Line,
                    $"the game does not give every star of {play.Level.Name} on {what}: {Words(play.Swipes)} ends {Ending(outcome)}");
            }
            else if (first.Kind == PlayKind.Standing)
            {
                yield return new ContentSourceException(first.Level.File, first.Line,
                    $"{first.Level.Name} kills a hero standing at its spawn within {first.StartWait} s: touched by {string.Join(", ", lost[0].Outcome.HazardTouches)}");
            }
            else
            {
                var pauses = string.Join(", ", lost.Select(static l => l.Play.PauseText));
                var touched = lost.SelectMany(static l => l.Outcome.HazardTouches).Distinct().ToList();
                yield return new ContentSourceException(first.Level.File, first.Line,
                    $"the game loses {first.Level.Name} on {what} with the hero standing {pauses} s at every rest before each swipe after the first{(touched.Count == 0 ? "" : $" (touched by {string.Join(", ", touched)})")}: {Words(first.Swipes)}");
            }
        }
        foreach (var failure in played.Failures)
        {
            yield return failure;
        }
    }

    /// <summary>
    /// One line for the three-star plays, one for the heroes left standing at their spawn and one per
    /// way of an eye level for its paced plays: what the plays that must be won came to.
    /// </summary>
    public static IEnumerable<string> Lines(List<CheckPlay> plays, Played played)
    {
        var starPlays = played.MustWinsOf(plays, PlayKind.ThreeStars).ToList();
        if (starPlays.Count > 0)
        {
            var stated = starPlays.Count(static s => s.Play.Level.StarRoute is not null);
            var lost = starPlays.Where(static s => !s.Outcome.Won).Select(static s => s.Play.Level.Name).Order(StringComparer.Ordinal).ToList();
            yield return $"three stars: {starPlays.Count - lost.Count} of {starPlays.Count} levels won with every star in the game ({stated} on their three-star route, {starPlays.Count - stated} on the solver's way past their eyes' home cells){(lost.Count == 0 ? "" : "; not: " + string.Join(", ", lost))}";
        }
        var standing = played.MustWinsOf(plays, PlayKind.Standing).ToList();
        if (standing.Count > 0)
        {
            var seconds = standing[0].Play.StartWait;
            var lost = standing.Where(static s => !s.Outcome.Won).Select(static s => s.Play.Level.Name).Order(StringComparer.Ordinal).ToList();
            var water = standing.Where(static s => s.Outcome.RisingWater).Select(static s => $"{s.Play.Level.Name}{(s.Outcome.HazardTouches.Count == 0 ? "" : $" (touched by {string.Join(", ", s.Outcome.HazardTouches)})")}").Order(StringComparer.Ordinal).ToList();
            yield return $"standing: {standing.Count - lost.Count} of {standing.Count} levels leave a hero standing {seconds} s at its spawn untouched"
                + (water.Count == 0 ? "" : $", rising water exempt on {string.Join(", ", water)}")
                + (lost.Count == 0 ? "" : "; not: " + string.Join(", ", lost));
        }
        var range = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{TimedLevelCheck.Pauses.Min() / 10m:0.0} to {TimedLevelCheck.Pauses.Max() / 10m:0.0} s");
        foreach (var way in played.MustWinsOf(plays, PlayKind.Paced)
            .GroupBy(static p => (p.Play.Level.Name, p.Play.Line, p.Play.Level.Number)).OrderBy(static g => g.Key.Number))
        {
            var first = way.First().Play;
            var lost = way.Where(static p => !p.Outcome.Won).OrderBy(static p => p.Play.PauseTenths).Select(static p => p.Play.PauseText).ToList();
            yield return lost.Count == 0
                ? $"paced: {first.Level.Name} {What(first)} ({Words(first.Swipes)}) won at each of {way.Count()} pauses from {range}"
                : $"paced: {first.Level.Name} {What(first)} ({Words(first.Swipes)}) lost at {string.Join(", ", lost)} s, won at the other {way.Count() - lost.Count} of {way.Count()}";
        }
    }

    /// <summary>A way's swipes in words, as a level source writes them.</summary>
    public static string Words(List<(int X, int Y)> swipes) => string.Join(", ", swipes.Select(LevelSources.Word));

    /// <summary>The plays that must be won and were lost, per level, line and kind, in plan order.</summary>
    private static IEnumerable<List<PlayEnd>> LostMustWins(List<CheckPlay> plays, Played played) =>
        played.MustWins.Where(static m => !m.Value.Won).OrderBy(static m => m.Key)
            .Select(m => new PlayEnd(plays[m.Key], m.Value))
            .GroupBy(static l => (l.Play.Level.File, l.Play.Line, l.Play.Kind))
            .Select(static g => g.ToList());

    /// <summary>The way a play that must be won plays, in words.</summary>
    private static string What(CheckPlay play) => play.Kind == PlayKind.ThreeStars && play.Line == play.Level.SolutionLine && play.Level.StarRoute is null
        ? "the solver's way past its eyes' home cells"
        : play.EveryStar ? "its three-star route" : "its solution";

    private static string Ending(PlayOutcome outcome) =>
        $"{(outcome.Finished ? "won" : "not won")} with {outcome.Stars} stars{(outcome.HazardTouches.Count == 0 ? "" : $", touched by {string.Join(", ", outcome.HazardTouches)}")}";
}
