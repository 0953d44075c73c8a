/*
 * Builds a temporary resources folder on disk that a test world can be pointed at instead of the
 * game's own. The constructor copies the common UI prefabs and the audio files from the game, then
 * writes three small window templates next to them as JSON. Test windows reach those templates
 * through the path constants, which are relative to the folder and carry no extension. Disposing
 * deletes the whole folder, so no world may still need it by then.
 */
namespace VaultRunner.Tests.Framework;

/// <summary>
/// A resources folder for window tests: the game's UI root, mask and clips, plus the templates of
/// the test windows. Made once per test class, deleted afterwards.
/// </summary>
public sealed class WindowResources : IDisposable
{
    public const string ProbePath = "Test/ProbeWindow";
    public const string AnimatedPath = "Test/AnimatedWindow";
    public const string CliplessPath = "Test/CliplessWindow";

    public WindowResources()
    {
        // The new GUID gives each instance an empty folder of its own. CopyFolder relies on that,
        // since File.Copy throws when the target already exists.
        Root = Path.Combine(Path.GetTempPath(), "vaultrunner-windows-" + Guid.NewGuid().ToString("N"));
        var game = FindGameResources();
        CopyFolder(Path.Combine(game, "UI/Prefabs/CommonUI"), Path.Combine(Root, "UI/Prefabs/CommonUI"));
        CopyFolder(Path.Combine(game, "Audios"), Path.Combine(Root, "Audios"));
        // WriteAllText does not create missing folders, so this has to come before the three
        // templates.
        Directory.CreateDirectory(Path.Combine(Root, "Test"));
        File.WriteAllText(Path.Combine(Root, ProbePath + ".prefab.json"), ProbeTemplate);
        // The clips differ in length, 0.5 against 0.25 seconds, so a test can tell by the elapsed
        // time which one ran.
        File.WriteAllText(Path.Combine(Root, AnimatedPath + ".prefab.json"), AnimatedTemplate("""
            [ { "Name": "Open", "Length": 0.5, "Loop": false }, { "Name": "Close", "Length": 0.25, "Loop": false } ]
            """));
        // The animator is present but has neither an "Open" nor a "Close" clip, only "Idle".
        File.WriteAllText(Path.Combine(Root, CliplessPath + ".prefab.json"), AnimatedTemplate("""
            [ { "Name": "Idle", "Length": 1 } ]
            """));
    }

    public string Root { get; }

    public static string FindGameResources() => RepoPaths.Resources;

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps the subfolders: "a/b.json" below the source becomes "a/b.json" below the
            // target.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Holds six buttons, "Hidden" being inactive, and one toggle; WindowTests counts these seven.
    /// The names that differ only in case or punctuation test which buttons close a window by
    /// default. There is no animator, so opening and closing need no frames.
    /// </summary>
    private const string ProbeTemplate = """
        {
          "name": "ProbeWindow",
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "components": [ { "type": "Image" } ],
          "children": [
            {
              "name": "MainRoot",
              "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "children": [
                { "name": "Btn-Close", "rect": {}, "components": [ { "type": "Image" }, { "type": "Button" } ] },
                { "name": "Btn_Close", "rect": {}, "components": [ { "type": "Image" }, { "type": "Button" } ] },
                { "name": "Close", "rect": {}, "components": [ { "type": "Image" }, { "type": "Button" } ] },
                { "name": "btn-close", "rect": {}, "components": [ { "type": "Image" }, { "type": "Button" } ] },
                { "name": "Other", "rect": {}, "components": [ { "type": "Image" }, { "type": "Button" } ] },
                { "name": "Hidden", "active": false, "rect": {}, "components": [ { "type": "Text" }, { "type": "Button" } ] },
                { "name": "Sound", "rect": {}, "components": [ { "type": "Toggle" } ] }
              ]
            }
          ]
        }
        """;

    /// <summary>A window whose animator sits on its "MainRoot", with the given clips and a bool "Close".</summary>
    private static string AnimatedTemplate(string clips) => $$"""
        {
          "name": "AnimatedWindow",
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "children": [
            {
              "name": "MainRoot",
              "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": [
                { "type": "Animator", "fields": { "Controller": {
                    "Clips": {{clips}},
                    "Parameters": { "Close": false }
                } } }
              ]
            }
          ]
        }
        """;

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, hence the check; the true removes the
        // contents as well.
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, true);
        }
    }
}
