namespace VaultRunner.ContentBuilder;

/// <summary>
/// How the game ended a play: won (with every star, when asked; for a hero left standing, untouched
/// by anything but rising water) or not, whether the level was won at all, the stars taken, the
/// hazards that touched the hero and whether the battle had rising water.
/// </summary>
public sealed record PlayOutcome(bool Won, IReadOnlyList<string> HazardTouches, bool Finished = false, int Stars = 0, bool RisingWater = false);
