namespace VaultRunner.Backend.Protocol;

/// <summary>
/// A command's check of a large body's first fields ("cmd", "game_id", "open_id"), run before
/// the rest of the body is read: a reply refuses the body unread, none lets it be read whole.
/// </summary>
public delegate Task<CommandReply?> OpeningCheck(CommandContext context);
