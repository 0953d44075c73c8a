using System.Numerics;

namespace VaultRunner.Engine.Tests;

/// <summary>
/// What waits for the frames when they stall or a sender floods: a press held through a long stall
/// outlives the sender's beats, and a person's click after a flood is a click though the mouse
/// moves every frame.
/// </summary>
public class InputBacklogTests
{
    private const float Dt = 1f / 60;

    // how long the finger was held with no frame (the page's beat every 50 ms meanwhile)
    [Theory]
    [InlineData(1.0)]
    [InlineData(3.2)]
    [InlineData(10.0)]
    public void AFingerHeldThroughAStallIsSeenPressedThenReleased(double stall)
    {
        HeadlessRunner.Run(w =>
        {
            var input = w.GetService<InputService>();
            input.PacedBySender = true;
            w.Step(Dt);
            var at = new Vector2(300, 400);
            var made = w.RealTimeClock.Seconds;
            input.TouchDown(0, at, made);
            for (var t = 0.05; t <= stall; t += 0.05)
            {
                input.Heard(made + t);
            }
            input.TouchUp(0, at, made + stall);

            var seen = new List<bool>();
            for (var i = 0; i < 3; i++)
            {
                w.Step(Dt);
                seen.Add(input.IsTouchDown(0));
            }
            Assert.Equal([true, false, false], seen);
            Assert.Equal(0, input.Backlog.dropped);
        });
    }

    // frames the mouse moved in, one move each, between the flood and the click
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(120)]
    public void AClickWhileTheMouseMovesEveryFrameAfterAFloodClicks(int movingFrames)
    {
        HeadlessRunner.Run(w =>
        {
            var input = w.GetService<InputService>();
            var ui = new UiFixture(w);
            // a button in the middle of the screen
            var button = ui.Button("Target", Vector2.Zero, new Vector2(400, 400));
            var clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            ui.Step();

            // a sender pressing far faster than a hand, away from the button, between two frames
            var away = new Vector2(60, 80);
            for (var i = 0; i < 1000; i++)
            {
                if (i % 2 == 0)
                {
                    input.MouseDown(away);
                }
                else
                {
                    input.MouseUp(away);
                }
            }
            w.Step(Dt);
            Assert.True(input.Backlog.dropped > 0, "the flood dropped nothing");

            // then a hand: the mouse glides onto the button, a move a frame, and clicks there
            for (var frame = 1; frame <= movingFrames; frame++)
            {
                input.MouseMove(Vector2.Lerp(away, new Vector2(530, 950), (float)frame / movingFrames));
                w.Step(Dt);
            }
            input.MouseMove(new Vector2(540, 960));
            input.MouseDown(new Vector2(540, 960));
            input.MouseUp(new Vector2(540, 960));
            for (var i = 0; i < 4; i++)
            {
                w.Step(Dt);
            }
            Assert.Equal(1, clicks);
        });
    }
}
