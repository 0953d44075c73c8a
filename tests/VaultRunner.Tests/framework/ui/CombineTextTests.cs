/*
 * Checks how UIUtil.CombineText fills text, in its list form and its character forms. The list
 * form puts values in place of ^ markers, while the character forms name their own markers and may
 * wrap what they insert in a colour tag. Results are compared as whole strings, and the refusal
 * test runs inside a headless world so that it can read the log.
 */
namespace VaultRunner.Tests.Framework;

public class CombineTextTests
{
    [Theory]
    [InlineData("+^%", new[] { "10" }, "+10%")]
    [InlineData("^ and ^", new[] { "a", "b" }, "a and b")]
    [InlineData("x^%", new[] { "0.50" }, "x0.5%")]
    [InlineData("^ gold, ^% off", new[] { "007", "25.0" }, "007 gold, 25% off")] // only the marked value is reprinted
    [InlineData("^%", new[] { "<color=#FFF500FF>12.50</color>" }, "<color=#FFF500FF>12.5</color>%")]
    [InlineData("only ^", new[] { "surplus", "kept" }, "only kept")] // surplus values at the start are ignored
    [InlineData("no markers", new[] { "a" }, "no markers")]
    [InlineData("^%", new[] { "many" }, "many%")] // not a number: kept as it stands
    public void FillsMarkersInOrderAndReprintsNumbers(string main, string[] inject, string expected)
    {
        Assert.Equal(expected, UIUtil.CombineText(main, inject));
    }

    [Fact]
    public void CharacterFormsReplaceAllOrColourTheLast()
    {
        Assert.Equal("a-b-c", UIUtil.CombineText("a#b#c", '#', "-"));
        Assert.Equal("1 of 2", UIUtil.CombineText("@ of $", ["1", "2"], ['@', '$']));
        // With a colour given, the single-character form fills the last marker and leaves the
        // earlier # standing as text.
        Assert.Equal("#a<color=red>X</color>b", UIUtil.CombineText("#a#b", '#', "X", "red"));
        Assert.Equal("<color=red>1</color>/<color=red>2</color>", UIUtil.CombineText("@/$", ["1", "2"], ['@', '$'], "red"));
    }

    [Fact]
    public void MismatchedListsAndThePercentCharacterAreRefusedWithTheirLines()
    {
        Engine.HeadlessRunner.Run(world =>
        {
            Assert.Null(UIUtil.CombineText("@", ["1", "2"], ['@']));
            Assert.Null(UIUtil.CombineText("a%", '%', "x", "red"));
            // Each refusal returns null and logs one error, in the order of the calls.
            Assert.Equal(["插入的字符串集合和替换的字符集合count不统一！！！请检查！！！", "Error Char!!!"], world.Log.TextsOf(Engine.LogLevel.Error));
        });
    }
}
