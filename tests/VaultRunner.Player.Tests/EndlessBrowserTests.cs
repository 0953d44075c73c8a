using System.Collections;
using System.Numerics;
using VaultRunner.ContentBuilder;
using VaultRunner.Engine;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// The endless challenge in the page, by the mouse: entered from its tab, the hero left standing
/// until the water takes it, the revive bought with a video, three times, in stage 1 and after a
/// climb; then the spent revives leave the offer without a video.
/// </summary>
public class EndlessBrowserTests
{
    /// <summary>Game seconds the water takes to reach a hero that stands still, and a busy machine's margin.</summary>
    private static readonly TimeSpan drowning = TimeSpan.FromSeconds(120);

    private static HeroCtr Hero => EndlessManager.Instance.heroCtr!;

    private static string Sources() => RepoPaths.Sources;

    private static bool AtRest() => Hero is { CanScoutMove: true, FollowScout: true } hero && hero.movementPool.Count == 0 && hero.movementPoolNotHandy.Count == 0;

    /// <summary>The hero's height and the game time at the revival, and the water a frame later.</summary>
    private sealed record Revival(float HeroY, float WaterTop, bool WaterMoving, float Time)
    {
        /// <summary>The game time of the first frame that saw the water rising again, and the longest frame waited.</summary>
        public (float Time, float Frame)? Rising { get; set; }
    }

    /// <summary>
    /// The begin piece's way up, each swipe given to the hero as the HUD gives a drag once the hero
    /// rests (the page's drags are the input tests' concern), until the chain has stacked stage 2.
    /// </summary>
    private static async Task ClimbTheBeginPiece(InPage play)
    {
        var piece = await play.Read(() => EndlessManager.Instance.CurLvlName!);
        var level = LevelSources.Load(Sources()).Single(l => l.Name == piece);
        foreach (var (x, y) in level.Solution)
        {
            var word = LevelSources.Word((x, y));
            await play.Until(() => AtRest() || Hero.ForcePlayerStop, "the hero at rest before the swipe " + word);
            var from = await play.Read(() => Hero.Transform.Position);
            await play.Session.Inspect(_ => EventCenter.Broadcast(GameEventType.INPUTSIGNAL_DRAG, [typeof(HeroCtr)], new Vector3(x, y, 0), true));
            await play.Until(() => Hero.Transform.Position != from || Hero.ForcePlayerStop, "the hero dashing " + word);
        }
        await play.Until(() => EndlessManager.Instance.CurPlayLvl == 2 || Hero.ForcePlayerStop, "stage 2 stacked after " + piece + "'s way up");
        var (dead, touches, at) = await play.Read(() => (Hero.ForcePlayerStop, string.Join(", ", Hero.hazardTouches), Hero.Transform.Position));
        Assert.False(dead, $"the hero died on {piece}'s way up at {at}; hazards met: {touches}");
        await play.Until(AtRest, "the hero at rest in stage 2");
    }

    /// <summary>Left standing, the hero dies; the offer's video revives it at the revival point, drawn whole, with the shield, the water parked.</summary>
    private static async Task DieAndRevive(InPage play, string shot, int left)
    {
        await play.Until(() => Hero.ForcePlayerStop, "the water reaching the hero", drowning);
        await play.Until(() => Shown(WindowName.ItemAndRevivalWindow), "the revive offer");
        Assert.EndsWith($"({left}/3)", await play.Read(() => TextIn(WindowName.ItemAndRevivalWindow, "TextL")));
        // where the hero will stand: the game's own revival point, taken before the video
        var expected = await play.Read(() => EndlessManager.Instance.RevivalPoint());
        Revival? revived = null;
        // this listener runs before the water's (the class added last runs first): the water is
        // read a frame later, when it has been parked and waits for its second to pass
        IEnumerator Later(float heroY, float time)
        {
            yield return null;
            var water = EndlessManager.Instance.water!;
            var seen = new Revival(heroY, water.TopY, water.StartMoving, time);
            revived = seen;
            // watched frame by frame on the game's clock: on a loaded machine fixed steps are dropped,
            // so the distance the water climbed does not tell when it started
            var longest = 0f;
            while (!water.StartMoving)
            {
                yield return null;
                longest = MathF.Max(longest, World.Current.Time.DeltaTime);
            }
            seen.Rising = (World.Current.Time.TimeSinceStart, longest);
        }
        void Heard() => CoroutineManager.Instance!.Run(Later(Hero.Transform.Position.Y, World.Current.Time.TimeSinceStart));
        CallBack heard = Heard;
        await play.Session.Inspect(_ => EventCenter.AddListener(GameEventType.PLAYERRESURRECT, typeof(EndlessBrowserTests), heard));
        await play.Tap(WindowName.ItemAndRevivalWindow, "LeftBtn");
        await play.WatchVideo();
        await play.Until(() => revived is not null && Hero.SceneObject.GetComponentInChildren<Animator>()!.IsInState("Idle"), "the hero revived and standing");
        await play.Session.Inspect(_ => EventCenter.RemoveListener(GameEventType.PLAYERRESURRECT, typeof(EndlessBrowserTests), heard));
        Assert.NotNull(revived);
        Assert.Equal(expected.Y, revived.HeroY, 0.01f);

        var (active, alpha, scale, shield, at) = await play.Read(() =>
        {
            var sprite = Hero.Transform.Find("MainRoot/SpriteRoot/chaSpr")!;
            var sr = sprite.GetComponent<SpriteRenderer>()!;
            return (sprite.SceneObject.ActiveInHierarchy && sr.Enabled, sr.Color.A, sprite.LossyScale, Hero.ShieldOn && Hero.shieldCor is null, Hero.Transform.Position);
        });
        Assert.True(active, "the hero's sprite is drawn");
        Assert.Equal(1, alpha);
        Assert.Equal(1, MathF.Abs(scale.X), 0.001f);
        Assert.Equal(1, scale.Y, 0.001f);
        Assert.True(shield, "the hero has the lasting shield");
        Assert.Equal(expected.X, at.X, 0.01f);
        await play.Shot(shot);

        // parked below the bottom of the screen, and rising again 1 s of game time after the revival
        var screen = await play.Read(() => EndlessManager.Instance.water!.MaxDistance);
        Assert.True(revived.WaterTop < revived.HeroY - screen / 2, $"the water's top {revived.WaterTop} is not below the screen under the hero at {revived.HeroY}");
        Assert.False(revived.WaterMoving);
        await play.Until(() => revived.Rising is not null, "the water rising again");
        // it starts in the first frame past 1 s of game time, and is seen in that frame or the next
        var (risingAt, frame) = revived.Rising!.Value;
        Assert.InRange(risingAt - revived.Time, 0.99f, 1.02f + 2 * frame);

        // 10 s of game time with no input, alive
        await play.Until(() => World.Current.Time.TimeSinceStart > revived.Time + 10, "10 s of play after the revival", drowning);
        Assert.False(await play.Read(() => Hero.ForcePlayerStop), "the hero died within 10 s of its revival with no input");
    }

    [ChromiumFact]
    public async Task ThreeRevivesByVideoInStageOneAndTwoThenTheOfferHasNoVideoLeft()
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(ThreeRevivesByVideoInStageOneAndTwoThenTheOfferHasNoVideoLeft)));
        await play.TapUntil(() => Shown(WindowName.ChallengeWindow), "the endless tab", WindowName.StickWindow, "Btn-ToInfinite");
        await play.Tap(WindowName.ChallengeWindow, "Btn_Start");
        await play.Until(() => Shown(WindowName.LevelStartWindow), "the endless start window");
        await play.Tap(WindowName.LevelStartWindow, "Btn_Close");
        await play.Until(() => EndlessManager.Instance.heroCtr is { LockMove: false }, "the hero free to move");

        await DieAndRevive(play, "revived-stage-1", 3);
        await ClimbTheBeginPiece(play);
        await DieAndRevive(play, "revived-stage-2", 2);
        await DieAndRevive(play, "revived-stage-2-again", 1);

        await play.Until(() => Hero.ForcePlayerStop, "the water reaching the hero a fourth time", drowning);
        await play.Until(() => Shown(WindowName.ItemAndRevivalWindow), "the revive offer after the last revive");
        Assert.EndsWith("(0/3)", await play.Read(() => TextIn(WindowName.ItemAndRevivalWindow, "TextL")));
        await play.Tap(WindowName.ItemAndRevivalWindow, "LeftBtn");
        await play.Until(() => Tips.Instance.newTips?.Transform.GetChild(0).Find("Text")?.GetComponent<Text>()?.Value == L.G(40019), "the tip that no revive is left");
        Assert.Equal(0, await play.Page.Locator(".ad.full[data-kind=reward]").CountAsync());
        Assert.True(await play.Read(() => Hero.ForcePlayerStop && Shown(WindowName.ItemAndRevivalWindow)), "the offer stays, the hero dead");
        await play.Shot("no-revive-left");
    }
}
