namespace VaultRunner.Backend.Protocol;

/// <summary>
/// The commands the service answers, by path and "cmd". A new command is one more
/// <see cref="Add"/> with its handler; the request reading and the reply writing stay as they are.
/// </summary>
public sealed class CommandTable
{
    private readonly Dictionary<(string Path, string Cmd), (CommandHandler Handler, ReplyForm Form)> handlers = [];
    private readonly Dictionary<(string Path, string Cmd), OpeningCheck> openings = [];
    private readonly Dictionary<(string Path, string Cmd), long> bodyLimits = [];

    /// <param name="path">The path it is posted to.</param>
    /// <param name="cmd">Its "cmd".</param>
    /// <param name="handler">What answers it.</param>
    /// <param name="form">The form of its reply.</param>
    /// <param name="maxBody">
    /// The longest body its fields can need, in bytes: a longer one is refused with 413 as soon as
    /// its command is known. A command of short fields takes <see cref="BodyBudget.LargeBody"/>.
    /// </param>
    public CommandTable Add(string path, string cmd, CommandHandler handler, ReplyForm form = ReplyForm.Numbers, long maxBody = BodyBudget.LargeBody)
    {
        if (!handlers.TryAdd((path, cmd), (handler, form)))
        {
            throw new ArgumentException($"the command \"{cmd}\" at \"{path}\" is already in the table", nameof(cmd));
        }
        bodyLimits[(path, cmd)] = maxBody;
        return this;
    }

    /// <summary>The longest body the command takes; a name of no command, <see cref="BodyBudget.LargeBody"/> (it is refused whole anyway).</summary>
    public long MaxBodyOf(string path, string cmd) => bodyLimits.GetValueOrDefault((path, cmd), BodyBudget.LargeBody);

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
