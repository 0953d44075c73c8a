using System.Collections;
using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner;

public static partial class GameSave
{
    /// <summary>
    /// Writes the save file at once and every <see cref="delayTime"/> seconds when it has changed,
    /// and uploads the cloud save <see cref="uploadDelayTime"/> seconds after starting and then
    /// every 180 s. Both wait in scaled time, so nothing new is handed over while play is paused
    /// (a write already handed over still ends); the save as it stands is written when the world
    /// ends (<see cref="SaveWriter"/>).
    /// </summary>
    public sealed class AutoSaveSystem : Behaviour
    {
        public float delayTime = 3f;
        public float uploadDelayTime = 90f;

        protected override void Start()
        {
            var writer = World.Current.GetService<SaveWriter>();
            writer.EndWrite = (SavePath, SaveFileLimits.MaxReadBytes);
            // read as the world ends, when nothing changes the live save any more: no copy is needed
            writer.TakeAtEnd = static () => LiveData;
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
