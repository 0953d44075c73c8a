using System.Numerics;

namespace VaultRunner.Engine.Tests;

/// <summary>
/// A page's socket thread sends while the game thread takes the frame's events. A pointer's new
/// move takes the place of its move still waiting, so the oldest event can change between the
/// frame's check of it and its take: the frame must take what it checked, or an event it never
/// checked (a release in its press's frame) slips into the frame.
/// </summary>
public class InputTakeWhileSendingTests
{
    private const float Dt = 1f / 60;

    public enum Pointer
    {
        Mouse,
        Touch0,
        Touch1,
    }

    /// <summary>
    /// A frame holds a press of one pointer, a move of another, then the first one's release. While
    /// the frame checks the move, the sender moves that pointer again. The press is seen in this
    /// frame and its release in the next, as if the sender had waited. Rows: the pressed pointer,
    /// the moving one.
    /// </summary>
    [Theory]
    [InlineData(Pointer.Mouse, Pointer.Touch0)]
    [InlineData(Pointer.Touch1, Pointer.Touch0)]
    [InlineData(Pointer.Touch0, Pointer.Mouse)]
    public void AReleaseStaysForItsOwnFrameWhenTheSenderMovesAnotherPointerMidTake(Pointer pressed, Pointer moving)
    {
        HeadlessRunner.Run(w =>
        {
            var input = w.GetService<InputService>();
            var from = new Vector2(100, 100);
            var movedTo = new Vector2(140, 100);
            var sentTo = new Vector2(180, 100);
            if (moving != Pointer.Mouse)
            {
                Press(input, moving, from);
            }
            w.Step(Dt);

            Press(input, pressed, new Vector2(300, 300));
            Move(input, moving, movedTo);
            Release(input, pressed, new Vector2(300, 300));
            Thread? sender = null;
            var checks = 0;
            using var aboutToSend = new ManualResetEventSlim();
            input.Checking = () =>
            {
                // the second check is the move's: the sender moves the same pointer now
                if (++checks != 2)
                {
                    return;
                }
                sender = new Thread(() =>
                {
                    aboutToSend.Set();
                    Move(input, moving, sentTo);
                });
                sender.Start();
                Assert.True(aboutToSend.Wait(TimeSpan.FromSeconds(10)), "the sending thread did not start within 10 s");
                // it sends now, or it waits for the frame's take to end
                for (var waited = 0; sender.ThreadState is not (ThreadState.Stopped or ThreadState.WaitSleepJoin); waited++)
                {
                    Assert.True(waited < 10_000, "the sending thread neither sent its move nor waited for the frame within 10 s");
                    sender.Join(1);
                }
            };
            w.Step(Dt);
            input.Checking = null;
            Assert.True(sender!.Join(TimeSpan.FromSeconds(10)), "the sending thread did not end within 10 s of the frame");

            Assert.True(IsDown(input, pressed), $"{pressed} was released in its press's frame");
            w.StepUntil(() => !input.HasWaitingEvents, "the release and the sender's move taken", 10);
            Assert.False(IsDown(input, pressed), $"{pressed} was never released");
            Assert.Equal(sentTo, PositionOf(input, moving));
        });
    }

    private static void Press(InputService input, Pointer p, Vector2 at)
    {
        switch (p)
        {
            case Pointer.Mouse: input.MouseDown(at, 0); break;
            case Pointer.Touch0: input.TouchDown(0, at, 0); break;
            default: input.TouchDown(1, at, 0); break;
        }
    }

    private static void Release(InputService input, Pointer p, Vector2 at)
    {
        switch (p)
        {
            case Pointer.Mouse: input.MouseUp(at, 0); break;
            case Pointer.Touch0: input.TouchUp(0, at, 0); break;
            default: input.TouchUp(1, at, 0); break;
        }
    }

    private static void Move(InputService input, Pointer p, Vector2 to)
    {
        switch (p)
        {
            case Pointer.Mouse: input.MouseMove(to, 0); break;
            case Pointer.Touch0: input.TouchMove(0, to, 0); break;
            default: input.TouchMove(1, to, 0); break;
        }
    }

    private static bool IsDown(InputService input, Pointer p) =>
        p == Pointer.Mouse ? input.MouseLeftButton : input.IsTouchDown(p == Pointer.Touch0 ? 0 : 1);

    private static Vector2 PositionOf(InputService input, Pointer p) =>
        p == Pointer.Mouse ? input.MousePosition : input.TouchPosition(p == Pointer.Touch0 ? 0 : 1);
}
