namespace VaultRunner.Player;

/// <summary>Makes the game of a new tab; called on that tab's game thread, with its world current.</summary>
public interface IGameFactory
{
    IGameFrontEnd Create(GameContext context);

    /// <summary>Why no game could run from the content at hand (asked once at start); null when they can.</summary>
    string? MissingContent(string? resourcesDirectory) => null;
}
