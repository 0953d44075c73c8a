/*
 * Tests BattleResManager's loading by resource class, type and name, its emptying at the end of a
 * level and its tinted effects. Each test runs in its own battle world and uses the manager's
 * shared instance there.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Battle;

public class BattleResourceTests
{
    /// <summary>
    /// Sound and template share the last part of their name, but the template is found only with
    /// its LevelObjects folder. Asking with the wrong class or type must give null, not the other
    /// resource.
    /// </summary>
    [Fact]
    public void ASoundIsNeverLostToATemplateOfTheSameName() => BattleWorld.Run(_ =>
    {
        var res = BattleResManager.Instance;
        Assert.Null(res.LoadRes<SceneObject>(BattleResClass.NormalPrefab, "Spring"));
        Assert.NotNull(res.LoadRes<AudioClip>(BattleResClass.Audio, "Spring"));
        Assert.NotNull(res.LoadRes<SceneObject>(BattleResClass.NormalPrefab, "LevelObjects/Spring"));
        Assert.Null(res.LoadRes<AudioClip>(BattleResClass.NormalPrefab, "LevelObjects/Spring"));
    });

    [Fact]
    public void ANameThatFindsNothingStaysNothingForTheBattleAndTheEndEmptiesEverything() => BattleWorld.Run(world =>
    {
        var res = BattleResManager.Instance;
        Assert.Null(res.LoadRes<SceneObject>(BattleResClass.Effect, "NoSuchEffect"));
        // Asked again on purpose: a repeated miss must give null just as the first did.
        Assert.Null(res.LoadRes<SceneObject>(BattleResClass.Effect, "NoSuchEffect"));
        var hero = res.LoadRes<SceneObject>(BattleResClass.NormalPrefab, "Character00");
        Assert.Same(hero, res.LoadRes<SceneObject>(BattleResClass.NormalPrefab, "Character00"));
        // Without this, the checks for emptiness after EndLvl would also pass if nothing had been
        // loaded.
        Assert.NotEmpty(res.guidToPrefabTile);
        res.EndLvl();
        Assert.Empty(res.guidToPrefabTile);
        Assert.Empty(res.guidToTileBase);
        Assert.Empty(res.tilemaps);
    });

    [Fact]
    public void ATintedEffectTakesItsColourDetachesAndGoes() => BattleWorld.Run(world =>
    {
        var parent = new SceneObject("Pickup");
        parent.Transform.Position = new System.Numerics.Vector3(4, 6, 0);
        var yellow = GlobalConfig.ColorInGame[InGameColorName.PrizeYellow];
        BattleResManager.Instance.SetEffectColor2TgtColor(parent, "StarHitEffect", yellow, out var effect, 1, false, true);
        Assert.NotNull(effect);
        // The effect has no parent but stands where the pickup does, at (4, 6, 0), so it can
        // outlast the pickup.
        Assert.Null(effect!.Transform.Parent);
        Assert.Equal(parent.Transform.Position, effect.Transform.Position);
        Assert.Equal(yellow, effect.GetComponent<ParticleEffect>()!.StartColor);
        Assert.True(effect.ActiveSelf);
        world.StepSeconds(1.1f);
        Assert.True(effect.IsDestroyed);
    });
}
