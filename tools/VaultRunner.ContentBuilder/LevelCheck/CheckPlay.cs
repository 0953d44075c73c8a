namespace VaultRunner.ContentBuilder;

/// <summary>
/// One play of the level check: a level, a way, the line it answers to, whether it counts only with
/// every star, the start wait, what it checks and the pause (tenths of a second) at every rest after
/// the first swipe.
/// </summary>
public sealed record CheckPlay(LevelSource Level, List<(int X, int Y)> Swipes, int Line, bool EveryStar, int StartWait, PlayKind Kind = PlayKind.Shorter, int PauseTenths = 0)
{
    /// <summary>A play the game must win (and with every star, when asked) for the level to pass.</summary>
    public bool MustWin => Kind != PlayKind.Shorter;

    /// <summary>The pause in seconds as the headless mode's --pause takes it.</summary>
    public string PauseText => (PauseTenths / 10m).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
}
