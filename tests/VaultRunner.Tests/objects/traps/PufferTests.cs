using VaultRunner.Tests.Battle;
using static VaultRunner.Tests.Objects.ObjectWorld;

namespace VaultRunner.Tests.Objects;

public sealed class PufferTests
{
    [Fact]
    public void ThePufferCycleFollowsItsClipsAndKillsOnlyWhileAttacking() => BattleWorld.Run(world =>
    {
        var hero = BattleWorld.Play(world, Record(Corridor, Trap("PuffyTrap", 8, 1)));
        var puffy = BattleObjManager.Instance.puffyTraps.Single();
        var died = false;
        EventCenter.AddListener(GameEventType.PLAYERDIE, null, () => died = true);
        // clips Idle 1, Expand 0.5, StayExpand 0.5, Shrink 1 with the constructed settings
        Assert.Equal(1.7f, puffy.Factor, 4);
        Assert.True(puffy.CanExpand);
        var start = world.Time.TimeSinceStart;
        BattleWorld.StepUntil(world, () => puffy.AtkEnabled);
        Assert.InRange(world.Time.TimeSinceStart - start, 0.45f, 0.7f);
        BattleWorld.StepUntil(world, () => puffy.AtkCollider!.Size.X > 3.3f);
        BattleWorld.StepUntil(world, () => !puffy.AtkEnabled);
        Assert.False(died);
        // far away it is not tested at all; standing on it, the next puff kills
        SwipeAndRest(world, hero, BattleWorld.Right);
        BattleWorld.StepUntil(world, () => died, 400);
    });
}
