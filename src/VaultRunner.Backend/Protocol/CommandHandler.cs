namespace VaultRunner.Backend.Protocol;

/// <summary>One backend command: reads its fields from the context and answers; never throws for bad input.</summary>
public delegate Task<CommandReply> CommandHandler(CommandContext context);
