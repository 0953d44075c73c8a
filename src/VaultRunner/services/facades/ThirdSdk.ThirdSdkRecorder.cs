using VaultRunner.Engine;

namespace VaultRunner;

public static partial class ThirdSdk
{
    /// <summary>
    /// Screen recording. This build attaches no recorder: a start does nothing, a stop reports that
    /// no recording was made, and a share never calls back.
    /// </summary>
    public static class ThirdSdkRecorder
    {
        /// <summary>The recorder's last captured picture; none in this build, which captures nothing.</summary>
#pragma warning disable IDE1006 // the recorder's own name
        public static Texture2D? renderTexture => null;
#pragma warning restore IDE1006

        public static void StartRecord() { }

        /// <summary>Always false: there is no recording.</summary>
        public static bool StopRecord() => false;

        /// <summary>Always false; <paramref name="cutStamps"/> (milliseconds since the recording began) are not used.</summary>
        public static bool StopRecord(List<int> cutStamps) => false;

        /// <summary>Runs none of the callbacks.</summary>
        public static void ShareRecord(ConfigReader.NoParamCallback? success, ConfigReader.NoParamCallback? fail, ConfigReader.NoParamCallback? cancel) { }
    }
}
