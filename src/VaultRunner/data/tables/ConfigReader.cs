namespace VaultRunner;

/// <summary>The static tables, loaded once at the first step of start-up and kept for the run.</summary>
public static partial class ConfigReader
{
    public delegate void NoParamCallback();

    private sealed class State
    {
        public ConfigData? configData;
        public NoParamCallback? loadFinishCallback;
    }

    private static State Current => WorldLocal<State>.Get(static () => new State());

#pragma warning disable IDE1006 // the tables are reached as ConfigReader.configData
    /// <summary>The loaded tables; none until the load has finished (or when it failed).</summary>
    public static ConfigData? configData
#pragma warning restore IDE1006
    {
        get => Current.configData;
        internal set => Current.configData = value;
    }
}
