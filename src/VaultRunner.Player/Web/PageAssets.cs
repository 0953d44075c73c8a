/*
 * Turns resources embedded in the assembly into HTTP results, keeping their bytes in a
 * process-wide cache by name.
 */
using System.Collections.Concurrent;

namespace VaultRunner.Player;

/// <summary>The page and its script, built into the program so it runs from any folder.</summary>
public static class PageAssets
{
    private static readonly ConcurrentDictionary<string, byte[]> cache = new();

    /// <summary>
    /// Callers share the cached array, so they must not modify it; a missing name throws and caches
    /// nothing.
    /// </summary>
    public static byte[] Read(string name) => cache.GetOrAdd(name, static n =>
    {
        using var stream = typeof(PageAssets).Assembly.GetManifestResourceStream("wwwroot/" + n)
            ?? throw new InvalidOperationException($"page asset {n} is not built into the player");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    });

    /// <summary>
    /// Only a lowercase ".js" ending gives JavaScript; any other name, such as "site.css", goes out
    /// as HTML.
    /// </summary>
    public static IResult Result(string name) =>
        Results.Bytes(Read(name), name.EndsWith(".js", StringComparison.Ordinal) ? "text/javascript; charset=utf-8" : "text/html; charset=utf-8");
}
