/*
 * Covers ThirdSdk calls that work without a backend: ad ids looked up in a table supplied at run
 * time, and recording, sharing, vibration and analytics, which return without effect. The table
 * must be refreshed before a lookup, as GetAdId answers from it.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Services;

public class FacadeTests
{
    /// <summary>
    /// A table entry wins over the default, so "3=unit-3" gives "unit-3" for index 3. Index 4 has
    /// no default and gives null when absent.
    /// </summary>
    [Theory]
    [InlineData(null, 3, ThirdSdk.ThirdAdCore.DefaultRewardAdId)]
    [InlineData("4=unit-4", 3, ThirdSdk.ThirdAdCore.DefaultRewardAdId)]
    [InlineData(null, 4, null)]
    [InlineData("4=unit-4", 4, "unit-4")]
    [InlineData("3=unit-3", 3, "unit-3")]
    public void AdIdsComeFromTheRemoteTableElseIndexThreeHasADefault(string? table, int index, string? id) => HeadlessRunner.Run(_ =>
    {
        var dic = new Dictionary<int, string>();
        if (table is not null)
        {
            var (key, value) = (table.Split('=')[0], table.Split('=')[1]);
            dic[int.Parse(key, System.Globalization.CultureInfo.InvariantCulture)] = value;
        }
        ThirdSdk.ThirdAdCore.RefreshRewardIdDic(dic);
        Assert.Equal(id, ThirdSdk.ThirdAdCore.GetAdId(index));
    });

    [Fact]
    public void RecordingSharingVibrationAndAnalyticsAcceptEverythingAndDoNothing() => HeadlessRunner.Run(world =>
    {
        var calls = 0;
        ThirdSdk.ThirdSdkRecorder.StartRecord();
        Assert.False(ThirdSdk.ThirdSdkRecorder.StopRecord());
        Assert.False(ThirdSdk.ThirdSdkRecorder.StopRecord([120, 3400]));
        // The three callbacks share one counter, so zero at the end rules out all of them.
        ThirdSdk.ThirdSdkRecorder.ShareRecord(() => calls++, () => calls++, () => calls++);
        ThirdSdk.ThirdSdkShare.Share();
        ThirdSdk.ThirdSdkCore.Vibrate(ThirdSdk.VibrateType.Heavy, true);
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Fenxiang", new Dictionary<string, string> { ["guanKa"] = "3" });
        ThirdSdk.ThirdSdkLog.SendGlobalSendProperty();
        world.StepFrames(2);
        Assert.Equal(0, calls);
        Assert.Empty(world.Log.Lines);
    });
}
