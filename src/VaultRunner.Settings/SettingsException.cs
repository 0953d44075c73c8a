namespace VaultRunner.Settings;

/// <summary>A setting refused at start: the message is the one line that names it and what it allows.</summary>
public sealed class SettingsException(string message) : Exception(message);
