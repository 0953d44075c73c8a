namespace VaultRunner.ContentBuilder;

/// <summary>
/// What a play checks: a shorter way the game must not win, a way with every star it must win, a
/// stated way at a pause it must win, a hero standing at its spawn that nothing may touch.
/// </summary>
public enum PlayKind
{
    Shorter,
    ThreeStars,
    Paced,
    Standing,
}
