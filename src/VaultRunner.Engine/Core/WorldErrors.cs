namespace VaultRunner.Engine;

/// <summary>
/// Where an exception escaping a hook, a routine or a callback goes: the frame goes on, the error is
/// kept and logged, as an engine does with a failing script.
/// </summary>
public sealed class WorldErrors
{
    private readonly List<Exception> errors = new();

    /// <summary>Set by the logging service to write the line (its text, then the stack trace); by default the error is only kept.</summary>
    public Action<string, string>? Sink { get; set; }

    public IReadOnlyList<Exception> All => errors;

    public void Report(object? source, Exception e)
    {
        errors.Add(e);
        Sink?.Invoke($"{e.GetType().Name} in {source}: {e.Message}", e.StackTrace ?? "");
    }
}
