using System.Reflection;

namespace VaultRunner.Settings.Tests;

/// <summary>A row made from another (another default, another type of value) keeps every word of the one it is made from.</summary>
public sealed class SettingTests
{
    /// <summary>A row with every word of its own, none as a plain row has it.</summary>
    private static Setting<string?> Full { get; } = Setting.Text("full-row", "a full row's text") with
    {
        IsFlag = true,
        IsSecret = true,
        Help = "the full row's help",
        Value = "WORD",
        DefaultText = "the full row's default",
    };

    private static PropertyInfo[] Words { get; } = typeof(Setting).GetProperties(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>The fixture gives every word of a row a value of its own, so that a word a copy leaves behind shows.</summary>
    [Fact]
    public void TheFixtureHasEveryWordOfItsOwn()
    {
        var plain = new Setting<string?>("plain", "any", static _ => null, null);
        foreach (var word in Words)
        {
            Assert.False(Equals(word.GetValue(plain), word.GetValue(Full)), $"the full row gives {word.Name} a value of its own");
        }
    }

    [Fact]
    public void OrKeepsEveryWordWithTheNewDefault()
    {
        var row = Full.Or("the default");
        Assert.Equal("the default", row.Default);
        foreach (var word in Words)
        {
            Assert.True(Equals(word.GetValue(Full), word.GetValue(row)), $"{word.Name} is kept");
        }
    }

    [Fact]
    public void ARetypedRowKeepsEveryWordButItsReading()
    {
        Func<string, object?> read = static text => text.Length;
        var row = Full.Retyped(read, 7);
        Assert.Equal(7, row.Default);
        Assert.Same(read, row.Read);
        foreach (var word in Words.Where(static w => w.Name != nameof(Setting.Read)))
        {
            Assert.True(Equals(word.GetValue(Full), word.GetValue(row)), $"{word.Name} is kept");
        }
    }
}
