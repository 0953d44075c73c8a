namespace VaultRunner.Backend.Protocol;

/// <summary>
/// The commands the service answers, by path and "cmd". A new command is one more
/// <see cref="Add"/> with its handler; the request reading and the reply writing stay as they are.
/// </summary>
public sealed class CommandTable
{
    private readonly Dictionary<(string Path, string Cmd), CommandHandler> handlers = [];

    public CommandTable Add(string path, string cmd, CommandHandler handler)
    {
        if (!handlers.TryAdd((path, cmd), handler))
        {
            throw new ArgumentException($"the command \"{cmd}\" at \"{path}\" is already in the table", nameof(cmd));
        }
        return this;
    }

    public bool TryGet(string path, string cmd, out CommandHandler handler) =>
        handlers.TryGetValue((path, cmd), out handler!);

    public IEnumerable<(string Path, string Cmd)> Commands => handlers.Keys;
}
