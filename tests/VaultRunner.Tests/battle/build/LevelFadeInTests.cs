/*
 * Tests the fade that brings a level's sprites from clear to opaque. The first test drives
 * BattleStart.FadeIn directly on hand-made sprites, with a skip rule and a finish callback; the
 * second plays a whole level and looks at the sprites of its tilemaps.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Objects.PlacedObjects;

namespace VaultRunner.Tests.Battle;

public class LevelFadeInTests
{
    [Fact]
    public void SpritesFadeInStepByStepButTheSkippedOnesAndOnesDestroyedOnTheWay() => BattleWorld.Run(world =>
    {
        // Starts at alpha 0 with three different colour channels, so a fade that touched more than
        // alpha would show in the final comparison.
        SpriteRenderer Sprite(string name, Transform? parent = null)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent, false);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.Color = new Color(0.2f, 0.4f, 0.6f, 0);
            return sr;
        }
        var eye = new SceneObject("Eye_Act").Transform;
        var plain = Sprite("plain");
        var underEye = Sprite("eye", eye);
        var doomed = Sprite("doomed");
        var done = 0;
        var fade = BattleStart.FadeIn([plain, underEye, doomed], [], static sr => sr.Transform.Parent?.SceneObject.Name == "Eye_Act", () => done++);
        new SceneObject("Runner").AddComponent<RoutineRunner>().StartRoutine(fade);

        BattleWorld.StepUntil(world, () => plain.Color.A > 0);
        var first = plain.Color.A;
        // The wait stops at the first frame with any alpha, so this value is exactly one step of
        // the fade.
        Assert.Equal(1f / BattleStart.FadeSteps, first, 4);
        // Destroyed between two steps, so the next step meets a dead sprite in its list; the fade
        // must still carry the others on and call back.
        EngineObject.DestroyImmediate(doomed.SceneObject);
        BattleWorld.StepUntil(world, () => plain.Color.A > first);
        BattleWorld.StepUntil(world, () => done > 0);

        // the colour kept, full opacity; the skipped one untouched; the callback once
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1), plain.Color);
        Assert.Equal(0, underEye.Color.A);
        // Sixty more frames leave room for a second callback, which the count would reveal.
        world.StepFrames(60);
        Assert.Equal(1, done);
    });

    [Fact]
    public void InALevelTheEyesTriggerStaysClearWhileTheRestFadesIn() => BattleWorld.Run(world =>
    {
        string[] room = ["#######", "#S....#", "#.....#", "#######"];
        Play(world, Record(room, new Placed(TilemapName.MonsterMap, "Eye", 5, 2, 0, [6, 0.5, 0, 60, 0]), new Placed(TilemapName.TriggerMap, "Eye_Act", 3, 1), new Placed(TilemapName.InterActMap, "Bean", 2, 2)));
        static List<SpriteRenderer> Sprites(Transform? map) => map!.SceneObject.GetComponentsInChildren<SpriteRenderer>(true);
        var level = BattleObjManager.Instance;
        var bean = Sprites(level.interActMap);
        BattleWorld.StepUntil(world, () => bean.All(static sr => sr.Color.A >= 1));
        // The beans are opaque by now; the extra frames would expose a trigger that only starts to
        // fade later.
        world.StepFrames(30);
        var trigger = Assert.Single(Sprites(level.triggerMap));
        Assert.Equal(0, trigger.Color.A);
        Assert.All(Sprites(level.monsterMap), static sr => Assert.Equal(1, sr.Color.A));
    });
}
