/*
 * Guards the packaged table file from three sides: it equals a fresh serialization of the
 * repository's tables byte for byte, a build's output reads back with the same content, and a
 * refused source leaves the earlier output as it was. The last two run ContentBuild on a
 * SourceFixture copy, so their edits and output stay out of the repository.
 */
namespace VaultRunner.ContentBuilder.Tests;

public class PackagedTableTests
{
    [Fact]
    public void PackagedTableFileMatchesItsSources()
    {
        var packaged = Path.Combine(RepoPaths.Packaged, ContentBuild.TableFile);
        Assert.True(File.Exists(packaged), $"{packaged} is missing: the build runs the content builder");

        var fromSources = DataFiles.WriteConfigData(TableSources.Load(RepoPaths.Sources).ToConfigData());

        Assert.Equal(fromSources, File.ReadAllBytes(packaged));
    }

    [Fact]
    public void TheGameReadsBackEveryRowAndField()
    {
        using var sources = new SourceFixture();
        var output = Path.Combine(sources.Root, "out");
        var expected = TableSources.Load(sources.Root).ToConfigData();

        var written = ContentBuild.Run(sources.Root, output);

        var read = DataFiles.ReadConfigData(File.ReadAllBytes(Assert.Single(written, static w => w.EndsWith("game.bin", StringComparison.Ordinal))));
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(expected, jsonFields), System.Text.Json.JsonSerializer.Serialize(read, jsonFields));
        Assert.Equal(expected.Table_Language.Length, read.Table_Language.Length);
    }

    [Fact]
    public void ABadSourceWritesNothing()
    {
        using var sources = new SourceFixture();
        var output = Path.Combine(sources.Root, "out");
        var path = Assert.Single(ContentBuild.Run(sources.Root, output), static w => w.EndsWith("game.bin", StringComparison.Ordinal));
        var before = File.ReadAllBytes(path);
        // The build above left a good file to compare with; this puts the word "four" where the
        // row of item 2107 needs a number.
        sources.ReplaceLine("Table_Item.tsv", "2107\t", "2107\t80107\tfour");

        Assert.Throws<ContentSourceException>(() => ContentBuild.Run(sources.Root, output));

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    /// <summary>
    /// System.Text.Json leaves public fields out by default; data held in them would drop out of
    /// both texts and a lost value would go unseen.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions jsonFields = new() { IncludeFields = true };
}
