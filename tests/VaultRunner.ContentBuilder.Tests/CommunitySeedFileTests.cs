/*
 * Guards the community seed: the JSON stored in the backend must equal what CommunitySeedFile
 * writes from the level sources, and its records must have the expected shape.
 */
using System.Text.Json;

namespace VaultRunner.ContentBuilder.Tests;

public sealed class CommunitySeedFileTests
{
    [Fact]
    public void TheBackendsEmbeddedSeedIsWhatTheSourcesGiveNow()
    {
        var expected = CommunitySeedFile.Write(LevelSources.Load(RepoPaths.Sources));
        // The texts are compared whole, so a source change that alters the output fails here until
        // the seed is regenerated.
        var stored = File.ReadAllText(Path.Combine(RepoPaths.Root, CommunitySeedFile.BackendPath));
        // regenerate with: dotnet run --project tools/VaultRunner.ContentBuilder -- community-seed
        Assert.Equal(expected, stored);
    }

    [Fact]
    public void EachSeedIsAMapTextRecordWithoutThumbnailOrCamera()
    {
        using var doc = JsonDocument.Parse(CommunitySeedFile.Write(LevelSources.Load(RepoPaths.Sources)));
        Assert.Equal(CommunitySeedFile.Count, doc.RootElement.GetArrayLength());
        foreach (var record in doc.RootElement.EnumerateArray())
        {
            // Comparing sequences holds the names to this order as well.
            Assert.Equal(["copyId", "prefabName", "tilemapDatas", "mapTex", "eyeOnPos"], record.EnumerateObject().Select(p => p.Name));
            Assert.Equal(0, record.GetProperty("mapTex").GetArrayLength());
            Assert.Equal(0, record.GetProperty("eyeOnPos").GetArrayLength());
            // First throws when a record's maps hold no tile at all, so an empty record fails too.
            var tile = record.GetProperty("tilemapDatas").EnumerateArray().SelectMany(m => m.GetProperty("tiles").EnumerateArray()).First();
            Assert.Equal(["position", "rotation", "guidForBuildable", "isTile", "extraInfo"], tile.EnumerateObject().Select(p => p.Name));
            // TryGetInt32 refuses 1.5 and also 1.0: a position must be written without a decimal
            // point.
            Assert.All(tile.GetProperty("position").EnumerateArray(), p => Assert.True(p.TryGetInt32(out _)));
        }
    }
}
