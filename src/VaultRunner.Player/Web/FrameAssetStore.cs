using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using VaultRunner.Engine;

namespace VaultRunner.Player;

/// <summary>
/// The pictures and fonts the games' draw lists name, by content address, served at
/// "/frame/{name}" for the pages to fetch once and keep (a name always means the same bytes). Shared
/// by every game of the player. Past <see cref="MaxBytes"/> the oldest go (a page has fetched them
/// long before: it fetches a name as soon as a frame announces it).
/// </summary>
public sealed partial class FrameAssetStore : IFrameAssets
{
    public const long MaxBytes = 256L << 20;

    private readonly ConcurrentDictionary<string, byte[]> assets = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> order = new();
    private long bytes;

    public bool Has(string name) => assets.ContainsKey(name);

    public void Put(string name, byte[] content)
    {
        if (!IsName(name))
        {
            throw new ArgumentException($"\"{name}\" is not a content address", nameof(name));
        }
        if (!assets.TryAdd(name, content))
        {
            return;
        }
        order.Enqueue(name);
        for (var total = Interlocked.Add(ref bytes, content.Length); total > MaxBytes && order.TryDequeue(out var oldest); total = Interlocked.Read(ref bytes))
        {
            if (assets.TryRemove(oldest, out var gone))
            {
                Interlocked.Add(ref bytes, -gone.Length);
            }
        }
    }

    public bool TryGet(string name, out byte[] content, out string contentType)
    {
        contentType = name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : name.EndsWith(".ttc", StringComparison.Ordinal) ? "font/collection" : "font/ttf";
        return assets.TryGetValue(name, out content!);
    }

    /// <summary>Only names the encoder makes: a kind, 32 hex digits, a known extension.</summary>
    public static bool IsName(string name) => AddressPattern().IsMatch(name);

    [GeneratedRegex("^(tex/[0-9a-f]{32}\\.png|font/[0-9a-f]{32}\\.(ttf|ttc|otf))$")]
    private static partial Regex AddressPattern();
}
