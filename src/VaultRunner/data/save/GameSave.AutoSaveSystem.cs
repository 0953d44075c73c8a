using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

public static partial class GameSave
{
    /// <summary>
    /// Writes the save file at once and every <see cref="delayTime"/> seconds, and uploads the cloud
    /// save <see cref="uploadDelayTime"/> seconds after starting and then every 180 s. Both wait in
    /// scaled time, so nothing is written while play is paused.
    /// </summary>
    public sealed class AutoSaveSystem : Behaviour
    {
        public float delayTime = 3f;
        public float uploadDelayTime = 90f;

        protected override void Start()
        {
            StartRoutine(AutoSave());
            StartRoutine(AutoUpload());
        }

        private IEnumerator AutoSave()
        {
            while (true)
            {
                SaveGame();
                yield return new WaitForSeconds(delayTime);
            }
        }

        private IEnumerator AutoUpload()
        {
            yield return new WaitForSeconds(uploadDelayTime);
            while (true)
            {
                UploadSave();
                yield return new WaitForSeconds(90f);
                yield return new WaitForSeconds(90f);
            }
        }
    }
}
