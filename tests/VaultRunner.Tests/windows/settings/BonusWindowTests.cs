/*
 * Checks the keypad window where a five-digit code starts a level for three energy. Open shows the
 * pad, Type clicks its digit keys one by one, and Cells reads back what the display shows; GetGift
 * then submits the code. A known code leads into the battle data, while a wrong code or too little
 * energy must leave the pad open with its digits. Energy, battle data and the window manager are
 * shared game state, so each test sets the energy it relies on.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Services;
using static VaultRunner.Tests.Windows.MetaWorld;

namespace VaultRunner.Tests.Windows;

public class BonusWindowTests
{
    private static BonusWindow Open(World world)
    {
        var pad = (BonusWindow)WindowManager.Instance.OpenWindow(WindowName.BonusWindow)!;
        world.StepFrames(1);
        return pad;
    }

    /// <summary>
    /// Each character picks a button by name, so "73" clicks Key7 and then Key3. An empty string
    /// clicks nothing.
    /// </summary>
    private static void Type(BonusWindow pad, string digits)
    {
        foreach (var d in digits)
        {
            Click(pad, "Key" + d);
        }
    }

    /// <summary>
    /// Reads the five display cells from left to right by child index; a cell with no digit yet
    /// reads as an empty string.
    /// </summary>
    private static string[] Cells(BonusWindow pad) =>
        Enumerable.Range(0, 5).Select(i => pad.transform!.Find("MainRoot/Root/InputN")!.GetChild(i).GetChild(0).SceneObject.GetComponent<Text>()!.Value).ToArray();

    public static TheoryData<string, int[], BattleDataManager.PlayType> Codes => new()
    {
        { "73108", [46, 52, 54], BattleDataManager.PlayType.Normal },
        { "64190", [31, 35, 55], BattleDataManager.PlayType.Normal },
        { "82736", [2, 20, 33], BattleDataManager.PlayType.Normal },
        { "90671", [901, 902, 903], BattleDataManager.PlayType.Normal },
        { "47203", [11, 28, 90], BattleDataManager.PlayType.Normal },
        { "38419", [69, 70, 72, 75], BattleDataManager.PlayType.Normal },
        { "26950", [16, 21, 32], BattleDataManager.PlayType.Normal },
        { "19384", [34, 45], BattleDataManager.PlayType.Normal },
        { "60827", [188, 209, 267, 288], BattleDataManager.PlayType.LockCamera },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void EachCodeStartsOneOfItsLevelsForThreeEnergy(string code, int[] levels, BattleDataManager.PlayType type) => Run(OnlineBoot.Backend(), world =>
    {
        // Opened first so that the loop can check that starting a level takes this window off the
        // scene.
        WindowManager.Instance.OpenWindow(WindowName.StickWindow, false);
        SetEnergy(10);
        var seen = new HashSet<int>();
        // Stops as soon as each level of the set has come up, so a code with two levels can finish
        // after two rounds; 64 is only the upper limit.
        for (var i = 0; i < 64 && seen.Count < levels.Length; i++)
        {
            var pad = Open(world);
            Type(pad, code);
            Click(pad, "GetGift");
            var data = BattleDataManager.Instance;
            Assert.Contains(data.CurLvl, levels);
            Assert.Equal(type, data.curPlayType);
            Assert.False(pad.visible);
            Assert.False(WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow));
            Assert.True(TempStoreManager.Instance.IsClickEnterLevel);
            Assert.Equal(7, PlayerCtr.Instance.CurPlayer!.Energy);
            seen.Add(data.CurLvl);
            // Refilled for the next round. Without this the energy would go 10, 7, 4, 1 and the
            // fourth round could not pay the three.
            SetEnergy(10);
        }
        // every level of the set comes up (the draw is uniform: 64 draws miss one of four levels with a
        // chance of 4 × 0.75^64, about 1 in 8 million; at 24 draws it was 1 in 250)
        Assert.Equal(levels.Order(), seen.Order());
    }, login: false);

    [Fact]
    public void TheDisplayTakesFiveDigitsAndTheKeysResetAndTakeBackAsTyped() => Run(OnlineBoot.Backend(), world =>
    {
        var pad = Open(world);
        // Taking back from an empty display must do nothing.
        Click(pad, "BackSpace");
        Assert.Equal("", pad.InputNum);
        // The sixth digit is dropped and does not push out the first.
        Type(pad, "123456");
        Assert.Equal("12345", pad.InputNum);
        Assert.Equal(["1", "2", "3", "4", "5"], Cells(pad));
        Click(pad, "BackSpace");
        Click(pad, "BackSpace");
        Assert.Equal("123", pad.InputNum);
        Assert.Equal(["1", "2", "3", "", ""], Cells(pad));
        Type(pad, "9");
        Assert.Equal(["1", "2", "3", "9", ""], Cells(pad));
        Click(pad, "Reset");
        Assert.Equal("", pad.InputNum);
        Assert.Equal(["", "", "", "", ""], Cells(pad));
        Assert.Empty(Errors(world));
    }, login: false);

    /// <summary>
    /// The rows are a known code missing its last digit, no input, and five digits that match no
    /// code.
    /// </summary>
    [Theory]
    [InlineData("6419")]
    [InlineData("")]
    [InlineData("12345")]
    public void AnythingButAWholeCodeShowsTheTipAndKeepsTheDigits(string typed) => Run(OnlineBoot.Backend(), world =>
    {
        SetEnergy(10);
        var pad = Open(world);
        Type(pad, typed);
        Click(pad, "GetGift");
        Assert.Equal(L.G(60017), TipText());
        Assert.Equal(typed, pad.InputNum);
        Assert.True(pad.visible);
        Assert.Equal(10, PlayerCtr.Instance.CurPlayer!.Energy);
    }, login: false);

    [Fact]
    public void WithTooLittleEnergyTheEnergyOfferOpensAndThePadStaysWithItsDigits() => Run(OnlineBoot.Backend(), world =>
    {
        // The probe takes the offer window's place and records the argument of each opening; false
        // asks for the energy form.
        var offer = WindowProbe.Register(WindowName.GoldAndEnergyWindow);
        // One short of the price of three.
        SetEnergy(2);
        var pad = Open(world);
        Type(pad, "64190");
        Click(pad, "GetGift");
        Assert.Equal([false], offer.opened);
        Assert.True(pad.visible);
        Assert.Equal("64190", pad.InputNum);
        Assert.Equal(2, PlayerCtr.Instance.CurPlayer!.Energy);
        Assert.False(TempStoreManager.Instance.IsClickEnterLevel);
        Assert.Empty(Errors(world));
    }, login: false);
}
