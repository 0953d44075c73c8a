using VaultRunner.Engine;

namespace VaultRunner.Tests.Windows;

/// <summary>
/// A started game for window tests: the routine runner, the packaged tables (with the given level
/// table, when one is given) and their texts, a new player, the UI root laid out on a first frame.
/// </summary>
internal static class WindowWorld
{
    public static void Run(Action<World, PlayerModel> body, Table_Level[]? levels = null) =>
        HeadlessRunner.Run(new WorldOptions { LogToConsole = false }, world =>
        {
            StartedGame.Boot(world, levels is null ? null : data => data.Table_Level = levels);
            world.StepFrames(1);
            body(world, PlayerCtr.Instance.CurPlayer!);
        });

    /// <summary>The open rows of a level table of <paramref name="count"/> rows, five levels apart, no star gate.</summary>
    public static Table_Level[] OpenRows(int count) =>
        [.. Enumerable.Range(0, count).Select(static i => new Table_Level { level = 5 * i + 1, needStar = 0, isOpen = 1 })];

    public static Button ButtonAt(Transform root, string path) => root.Find(path)!.GetComponent<Button>()!;

    public static string TextAt(Transform root, string path) => root.Find(path)!.GetComponent<Text>()!.Value;

    public static bool Shown(Transform root, string path) => root.Find(path)!.SceneObject.ActiveSelf;

    public static List<string> Errors(World world) => world.Log.TextsOf(LogLevel.Error).ToList();
}
