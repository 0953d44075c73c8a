/*
 * WorldLog prints Info to standard output, the other levels to standard error.
 */
namespace VaultRunner.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
