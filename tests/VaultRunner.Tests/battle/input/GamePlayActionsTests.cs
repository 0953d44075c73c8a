/*
 * Checks what the game's input actions report when mouse and touch events are fed to a headless
 * world's InputService. Record subscribes to an action's three phases and returns a list that goes
 * on filling while the world steps. One test compares that list for presses of different lengths,
 * the other checks that two fingers and the mouse arrive at separate actions. Events are followed
 * by a Step before results are read.
 */
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests;

public class GamePlayActionsTests
{
    /// <summary>
    /// The held times in the rows are multiples of this step, so a press can end right on a limit
    /// such as 0.5 or 0.8 s.
    /// </summary>
    private const float Dt = 0.05f;

    private static List<string> Record(InputAction a)
    {
        var log = new List<string>();
        // Writes the phase and the interaction's type name without its suffix, as in "Started
        // Tap". With no interaction the name is empty and TrimEnd removes the space left over.
        void Add(InputActionContext c) => log.Add($"{c.Phase} {c.Interaction?.GetType().Name.Replace("Interaction", "")}".TrimEnd());
        a.Started += Add;
        a.Performed += Add;
        a.Canceled += Add;
        return log;
    }

    // what each pressing action reports for a press of the given length on its control
    [Theory]
    [InlineData(nameof(GamePlayActions.MouseLeftClick), 0.1, new[] { "Started Tap", "Performed Tap" })]
    [InlineData(nameof(GamePlayActions.MouseLeftClick), 0.75, new[] { "Started Tap", "Started SlowTap", "Canceled SlowTap" })]
    [InlineData(nameof(GamePlayActions.MouseLeftClick), 0.8, new[] { "Started Tap", "Started SlowTap", "Performed SlowTap" })]
    [InlineData(nameof(GamePlayActions.Press), 0.45, new[] { "Started SlowTap", "Canceled SlowTap" })]
    [InlineData(nameof(GamePlayActions.Press), 0.5, new[] { "Started SlowTap", "Performed SlowTap" })]
    [InlineData(nameof(GamePlayActions.Touch), 0.1, new[] { "Started Tap", "Performed Tap" })]
    [InlineData(nameof(GamePlayActions.Touch), 0.5, new string[0])]
    public void PressesOfEachLength(string action, double held, string[] expected)
    {
        // Touch held for 0.5 s logs nothing, not even a start, so the Started and Performed of its
        // 0.1 s row both come with the release. MouseLeftClick held past the tap logs no Canceled
        // Tap but goes straight on to Started SlowTap.
        HeadlessRunner.Run(world =>
        {
            var input = world.GetService<InputService>();
            using var actions = new GamePlayActions();
            actions.Enable();
            var log = Record(actions.GamePlay[action]);
            var mouse = action == nameof(GamePlayActions.MouseLeftClick);
            var at = new Vector2(100, 100);
            if (mouse)
            {
                input.MouseDown(at);
            }
            else
            {
                input.TouchDown(0, at);
            }
            // Rounding matters: Dt is a float slightly above 0.05, so 0.8 / Dt is just under 16
            // and a bare cast would step 15 times, turning the performed slow tap into a canceled
            // one.
            for (var i = 0; i < (int)Math.Round(held / Dt); i++)
            {
                world.Step(Dt);
            }
            if (mouse)
            {
                input.MouseUp(at);
            }
            else
            {
                input.TouchUp(0, at);
            }
            // The release needs a step of its own before its phases are in the log.
            world.Step(Dt);
            Assert.Equal(expected, log);
        });
    }

    [Fact]
    public void EachFingerAndTheMouseReachTheirOwnActions()
    {
        HeadlessRunner.Run(world =>
        {
            var input = world.GetService<InputService>();
            using var actions = new GamePlayActions();
            actions.Enable();
            var main = Record(actions.ContactMain);
            var sub = Record(actions.ContactSub);

            input.TouchDown(0, new Vector2(100, 100));
            input.TouchDown(1, new Vector2(500, 500));
            world.Step(Dt);
            input.TouchMove(0, new Vector2(110, 95));
            input.TouchMove(1, new Vector2(480, 540));
            input.MouseMove(new Vector2(7, 8));
            world.Step(Dt);
            Assert.Equal(new Vector2(110, 95), actions.FingerRealPos.ReadValue<Vector2>());
            Assert.Equal(new Vector2(480, 540), actions.FingerRealPosSub.ReadValue<Vector2>());
            Assert.Equal(new Vector2(10, -5), actions.FingerDelta.ReadValue<Vector2>());
            // FingerDeltaSub is expected to read finger 0's movement, (10, -5), although finger 1
            // moved by (-20, 40). Only the positions differ between the fingers.
            Assert.Equal(new Vector2(10, -5), actions.FingerDeltaSub.ReadValue<Vector2>());
            Assert.Equal(new Vector2(7, 8), actions.MousePositiion.ReadValue<Vector2>());

            // Only finger 1 is lifted, so a Canceled may appear in its log alone while finger 0's
            // press stays open.
            input.TouchUp(1, new Vector2(480, 540));
            world.Step(Dt);
            Assert.Equal(["Started Press", "Performed Press"], main);
            Assert.Equal(["Started Press", "Performed Press", "Canceled Press"], sub);
        });
    }
}
