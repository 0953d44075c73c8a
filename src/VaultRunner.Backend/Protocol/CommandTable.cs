namespace VaultRunner.Backend.Protocol;

/// <summary>
/// The commands the service answers, by path and "cmd". A new command is one more
/// <see cref="Add"/> with its handler; the request reading and the reply writing stay as they are.
/// </summary>
public sealed class CommandTable
{
    private readonly Dictionary<(string Path, string Cmd), (CommandHandler Handler, ReplyForm Form)> handlers = [];
    private readonly Dictionary<(string Path, string Cmd), OpeningCheck> openings = [];

    public CommandTable Add(string path, string cmd, CommandHandler handler, ReplyForm form = ReplyForm.Numbers)
    {
        if (!handlers.TryAdd((path, cmd), (handler, form)))
        {
            throw new ArgumentException($"the command \"{cmd}\" at \"{path}\" is already in the table", nameof(cmd));
        }
        return this;
    }

    /// <summary>
    /// The check of a large body of the command on its first fields, before the rest is read (a
    /// map upload past its paces); the handler makes the same check again, for a body read whole.
    /// </summary>
    public CommandTable Opening(string path, string cmd, OpeningCheck check)
    {
        if (!handlers.ContainsKey((path, cmd)) || !openings.TryAdd((path, cmd), check))
        {
            throw new ArgumentException($"the command \"{cmd}\" at \"{path}\" has no handler or a check already", nameof(cmd));
        }
        return this;
    }

    public bool TryGetOpening(string path, string cmd, out OpeningCheck? check) => openings.TryGetValue((path, cmd), out check);

    public bool TryGet(string path, string cmd, out CommandHandler handler, out ReplyForm form)
    {
        var found = handlers.TryGetValue((path, cmd), out var entry);
        (handler, form) = (entry.Handler, entry.Form);
        return found;
    }

    public IEnumerable<(string Path, string Cmd)> Commands => handlers.Keys;
}
