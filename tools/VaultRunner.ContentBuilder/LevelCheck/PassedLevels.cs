using VaultRunner.Engine;
using VaultRunner.Host;

namespace VaultRunner.ContentBuilder;

/// <summary>
/// The level check's memory of passed levels: a cache folder with an empty file per level whose
/// plays all passed, named by a digest of everything its plays depend on (its record, its plays, the
/// table file, the game's and the engine's assemblies and the game's resources). A level whose digest
/// is there was played by this same game on this same content.
/// </summary>
internal static class PassedLevels
{
    /// <summary>The levels whose digest the cache holds: played before by this same game on this same content.</summary>
    public static List<string> Remembered(Dictionary<string, string> digests, string? cacheFolder) =>
        cacheFolder is null ? [] : [.. digests.Where(d => File.Exists(Path.Combine(cacheFolder, d.Value))).Select(static d => d.Key).Order(StringComparer.Ordinal)];

    /// <summary>Marks the levels whose plays all passed as passed on this game and content.</summary>
    public static void Remember(string cacheFolder, Dictionary<string, string> digests, List<CheckPlay> plays, Played played)
    {
        Directory.CreateDirectory(cacheFolder);
        var refused = played.RefusedFiles(plays);
        foreach (var name in plays.Where(p => !refused.Contains(p.Level.File)).Select(static p => p.Level.Name).Distinct())
        {
            try
            {
                File.WriteAllBytes(Path.Combine(cacheFolder, digests[name]), []);
            }
            catch (IOException)
            {
                // another build writing the same entry at once: the level is remembered either way
            }
        }
    }

    /// <summary>Per level with plays, the digest of its record and plays with the table file, the game's assemblies and resources.</summary>
    public static Dictionary<string, string> Digests(List<CheckPlay> plays, string packagedRoot, string resources)
    {
        using var common = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        void Add(System.Security.Cryptography.IncrementalHash h, string text) => h.AppendData(System.Text.Encoding.UTF8.GetBytes(text + "\n"));
        if (plays.Count == 0)
        {
            return [];
        }
        common.AppendData(File.ReadAllBytes(Path.Combine(packagedRoot, ContentBuild.TableFile)));
        var assemblies = new[] { typeof(TimedLevelCheck), typeof(HeadlessLevel), typeof(World), typeof(HostStandIn), typeof(VaultRunner.Formats.ObjectRanges) }
            .Select(static t => t.Assembly.Location).Distinct();
        var files = Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal);
        foreach (var file in assemblies.Concat(files))
        {
            Add(common, Path.GetRelativePath(resources, file));
            common.AppendData(File.ReadAllBytes(file));
        }
        var shared = common.GetHashAndReset();
        var digests = new Dictionary<string, string>();
        foreach (var level in plays.GroupBy(static p => p.Level))
        {
            using var h = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            h.AppendData(shared);
            h.AppendData(LevelFiles.Write([level.Key.ToRecord()]));
            foreach (var play in level)
            {
                Add(h, $"{play.Line} {play.EveryStar} {play.StartWait} {play.Kind} {play.PauseTenths} {string.Join(",", play.Swipes.Select(LevelSources.Word))}");
            }
            // a stated route's waits change how its three-star play goes
            Add(h, string.Join(",", level.Key.StarRouteWaits));
            digests[level.Key.Name] = Convert.ToHexString(h.GetHashAndReset()) + ".passed";
        }
        return digests;
    }
}
