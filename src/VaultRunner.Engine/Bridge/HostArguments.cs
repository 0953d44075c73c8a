namespace VaultRunner.Engine;

/// <summary>The argument rule of <see cref="IHostBridge"/>: bool, int and string, never null.</summary>
public static class HostArguments
{
    /// <summary>Throws when an argument is of a type the host cannot receive.</summary>
    public static void Check(string method, object[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(args);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is not (bool or int or string))
            {
                var what = args[i]?.GetType().Name ?? "null";
                throw new ArgumentException($"host method \"{method}\": argument {i} is {what}; only bool, int and string pass to the host", nameof(args));
            }
        }
    }
}
