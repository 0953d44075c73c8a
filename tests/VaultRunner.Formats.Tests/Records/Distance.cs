/*
 * Long-backed enum whose Far value does not fit in 32 bits.
 */
namespace VaultRunner.Formats.Tests;

public enum Distance : long
{
    Near = 1,
    Far = 5_000_000_000,
}
