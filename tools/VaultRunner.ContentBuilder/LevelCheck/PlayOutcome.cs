namespace VaultRunner.ContentBuilder;

/// <summary>
/// How the game ended a play: won (with every star, when asked) or not, whether the level was
/// won at all, the stars taken and the hazards that touched the hero.
/// </summary>
public sealed record PlayOutcome(bool Won, IReadOnlyList<string> HazardTouches, bool Finished = false, int Stars = 0);
