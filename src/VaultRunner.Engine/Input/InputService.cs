using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// The pointer devices of one world: a mouse with its left button and up to two touches. Front-ends
/// and tests inject events from any thread; they take effect at the start of a frame, in the order
/// given, each updating the controls, then the enabled actions, then the UI. A pointer's press or
/// release is a frame of its own for that pointer (see <see cref="TakeThisFrame"/>), so a burst
/// queued within one frame is seen over the next few. The queue is bounded and coalesces a
/// pointer's moves (<see cref="InputQueue{T}"/>): a sender that floods loses its oldest pointer events, never
/// its typed text (<see cref="TextRoom"/>). Positions are
/// screen pixels with the origin at the lower-left corner. Deltas are the movement of the current
/// frame and fall back to zero at the start of the next.
/// </summary>
public sealed class InputService : IWorldService
{
    public const int MaxTouches = 2;

    /// <summary>A primary touch ending within this many seconds ...</summary>
    public const float TapTime = 0.2f;

    /// <summary>... and this many pixels of where it began is a tap.</summary>
    public const float TapRadius = 10;

    private readonly InputQueue<(PointerEventKind kind, int finger, Vector2 pos, string? text, double made)> queue = new(static e => e.kind switch
    {
        PointerEventKind.MouseMove or PointerEventKind.TouchMove => (InputItemKind.Move, e.finger),
        PointerEventKind.Heard => (InputItemKind.Beat, e.finger),
        PointerEventKind.Text => (InputItemKind.Other, e.finger),
        _ => (InputItemKind.Transition, e.finger),
    });
    // whether the oldest waiting event is this frame's, asked and taken in one step of the queue
    private readonly Func<(PointerEventKind kind, int finger, Vector2 pos, string? text, double made), bool> takeThisFrame;
    private readonly List<InputAction> actions = new();
    private readonly TouchState[] touches = new TouchState[MaxTouches];

    // what each pointer (the touches, then the mouse) did in the frame being taken from the queue
    private readonly FrameStep[] stepThisFrame = new FrameStep[MaxTouches + 1];
    private World world = null!;
    private UIEventSystem ui = null!;
    private Vector2 mousePosition;
    private Vector2 mouseDelta;
    private bool mouseLeft;
    private int primary = -1;
    private bool tapDown;
    // the time of the event being applied (what interactions measure presses by), and of the last one applied
    private double eventTime;
    private double lastEventTime = double.NegativeInfinity;
    // the latest moment, on the real-time clock, that a sender paced by its own reports has reported
    private double heardUntil = double.NegativeInfinity;

    public InputService()
    {
        takeThisFrame = e =>
        {
            Checking?.Invoke();
            return TakeThisFrame(e.kind, e.finger);
        };
    }

    /// <summary>
    /// Called as a frame checks whether the oldest waiting event is its own, before the answer: where
    /// a test holds a sender's thread mid-frame, to see that what the check passed is what is taken.
    /// </summary>
    internal Action? Checking { get; set; }

    private struct TouchState
    {
        public bool down;
        public Vector2 position;
        public Vector2 delta;
        public Vector2 startPosition;
        public double startTime;
    }

    private enum FrameStep
    {
        None,
        Moved,
        Pressed,
    }

    public void Attach(World w)
    {
        world = w;
        ui = w.GetService<UIEventSystem>();
        w.AddHook(FramePhase.Messages, ProcessFrame);
    }

    internal double Now => world.Time.RealtimeSinceStartup;

    /// <summary>Where the latest pointer event happened (mouse or touch).</summary>
    public Vector2 PointerPosition { get; private set; }

    public Vector2 MousePosition => mousePosition;

    public bool MouseLeftButton => mouseLeft;

    public bool IsTouchDown(int finger) => touches[CheckFinger(finger)].down;

    public Vector2 TouchPosition(int finger) => touches[CheckFinger(finger)].position;

    public int TouchCount => touches.Count(t => t.down);

    public void MouseMove(Vector2 position, double? made = null) => queue.Enqueue((PointerEventKind.MouseMove, -1, position, null, made ?? Made()));

    /// <summary>Moves the mouse there and presses the left button.</summary>
    public void MouseDown(Vector2 position, double? made = null) => queue.Enqueue((PointerEventKind.MouseDown, -1, position, null, made ?? Made()));

    public void MouseUp(Vector2 position, double? made = null) => queue.Enqueue((PointerEventKind.MouseUp, -1, position, null, made ?? Made()));

    public void TouchDown(int finger, Vector2 position, double? made = null) => queue.Enqueue((PointerEventKind.TouchDown, CheckFinger(finger), position, null, made ?? Made()));

    public void TouchMove(int finger, Vector2 position, double? made = null) => queue.Enqueue((PointerEventKind.TouchMove, CheckFinger(finger), position, null, made ?? Made()));

    public void TouchUp(int finger, Vector2 position, double? made = null) => queue.Enqueue((PointerEventKind.TouchUp, CheckFinger(finger), position, null, made ?? Made()));

    /// <summary>
    /// Ends the left button's press as a hand that was interrupted does (the page lost its focus or
    /// was hidden mid-press): the button is up, but nothing counts it as released where it pointed:
    /// the actions bound to it are canceled, the UI's press ends without a click.
    /// </summary>
    public void MouseCancel(double? made = null) => queue.Enqueue((PointerEventKind.MouseCancel, -1, default, null, made ?? Made()));

    /// <summary>
    /// Ends a touch that the system took away (a notification shade, an app switch, an edge
    /// gesture): the finger is up, with no tap, no click and no movement to where it was last reported.
    /// </summary>
    public void TouchCancel(int finger, double? made = null) => queue.Enqueue((PointerEventKind.TouchCancel, CheckFinger(finger), default, null, made ?? Made()));

    /// <summary>
    /// Whether the events come from afar and late (a page over a network): the interactions' clock
    /// (a tap held too long) then runs only as far as the sender has reported, by its events and by
    /// <see cref="Heard"/>, so that a release still on its way does not turn a quick tap into a held
    /// press. Off, it runs with the frames, as on the device itself.
    /// </summary>
    public bool PacedBySender { get; set; }

    /// <summary>
    /// The sender's word that every event it made up to <paramref name="made"/> has been given
    /// (a page says so while a pointer stays pressed); only a sender <see cref="PacedBySender"/> needs it.
    /// </summary>
    public void Heard(double? made = null) => queue.Enqueue((PointerEventKind.Heard, -1, default, null, made ?? Made()));

    /// <summary>
    /// Characters typed into the focused input field ("\b" deletes, "\n" ends the edit); false when
    /// <see cref="TextRoom"/> was none: the text is not taken, and its sender types it again after a frame.
    /// </summary>
    public bool TypeText(string text) => queue.Enqueue((PointerEventKind.Text, -1, default, text ?? "", Made()));

    /// <summary>How many more typed texts the queue takes before the frames have taken some (never pushed out by pointer events, nor they by it).</summary>
    public int TextRoom => queue.OtherRoom;

    /// <summary>
    /// When an event is made, on the world's real-time clock, unless its sender says (<c>made</c>):
    /// a press is timed by its events, as a phone times its touches, not by the frames that see them.
    /// </summary>
    private double Made() => world.RealTimeClock.Seconds;

    private static int CheckFinger(int finger) =>
        (uint)finger < MaxTouches ? finger : throw new ArgumentOutOfRangeException(nameof(finger), finger, $"touches are 0 to {MaxTouches - 1}");

    internal void Register(InputAction a)
    {
        if (!actions.Contains(a))
        {
            actions.Add(a);
        }
    }

    internal void Unregister(InputAction a) => actions.Remove(a);

    /// <summary>Value and actuation of a control as it stands.</summary>
    public (Vector2 value, bool actuated) ReadControl(string path)
    {
        static (Vector2, bool) Button(bool down) => (down ? Vector2.UnitX : Vector2.Zero, down);
        return path switch
        {
            InputControlPaths.MouseLeftButton => Button(mouseLeft),
            InputControlPaths.MousePosition => (mousePosition, true),
            InputControlPaths.MouseDelta => (mouseDelta, mouseDelta != Vector2.Zero),
            InputControlPaths.PrimaryTouchTap => Button(tapDown),
            InputControlPaths.PrimaryTouchPosition => primary < 0 ? (Vector2.Zero, false) : (touches[primary].position, true),
            InputControlPaths.PrimaryTouchDelta => primary < 0 ? (Vector2.Zero, false) : (touches[primary].delta, touches[primary].delta != Vector2.Zero),
            InputControlPaths.PrimaryTouchPress => Button(primary >= 0),
            InputControlPaths.Touch0Position => (touches[0].position, touches[0].down),
            InputControlPaths.Touch0Press => Button(touches[0].down),
            InputControlPaths.Touch0Delta => (touches[0].delta, touches[0].delta != Vector2.Zero),
            InputControlPaths.Touch1Position => (touches[1].position, touches[1].down),
            InputControlPaths.Touch1Press => Button(touches[1].down),
            InputControlPaths.Touch1Delta => (touches[1].delta, touches[1].delta != Vector2.Zero),
            InputControlPaths.TouchscreenPress => Button(touches.Any(t => t.down)),
            _ => throw new ArgumentException($"no input control \"{path}\"", nameof(path)),
        };
    }

    /// <summary>Pointer events are queued that this frame did not take (held back a frame each by their order, or come since).</summary>
    public bool HasWaitingEvents => !queue.IsEmpty;

    /// <summary>How many events wait (a tool's measure of how far the game is behind its sender), and how many a flood lost.</summary>
    public (int waiting, long dropped) Backlog => (queue.Count, queue.Dropped);

    /// <summary>
    /// Whether the last frame took a pointer press or release, a pressed pointer's move, or typed
    /// text: what a frame loop starts the next frame early for. The mouse's hover is not counted.
    /// </summary>
    public bool TookEventsThisFrame { get; private set; }

    private void ProcessFrame()
    {
        var now = Now;
        eventTime = now;
        ResetDeltas();
        Array.Clear(stepThisFrame);
        TookEventsThisFrame = false;
        var clock = world.RealTimeClock.Seconds;
        queue.FrameStarted();
        if (queue.TryTakeWarning(clock, out var dropped))
        {
            world.Log.Warning($"input: {dropped} pointer events dropped: more than {queue.Capacity} waited for the frames, or a press and its release that no frame had seen");
        }
        var n = queue.Count;
        // the check and the take are one step: a flood from the sender's thread may drop the oldest
        // meanwhile, and then a peek's item is not the one a later take removes
        for (var i = 0; i < n && queue.TryDequeueIf(takeThisFrame, out var e); i++)
        {
            heardUntil = Math.Max(heardUntil, e.made);
            if (e.kind == PointerEventKind.Heard)
            {
                continue;
            }
            // the mouse's move with no button held starts nothing a frame loop need hurry for
            TookEventsThisFrame |= e.kind != PointerEventKind.MouseMove || mouseLeft;
            eventTime = lastEventTime = EventTime(e.made, now, clock);
            Tick(eventTime);
            Apply(e.kind, e.finger, e.pos, e.text, eventTime);
        }
        eventTime = now;
        // time runs on for the interactions only up to an event held back for the next frame (a
        // release made in time is not a press held too long because it waits its turn), and for a
        // sender from afar only as far as it has reported
        var until = queue.TryPeek(out var next) ? EventTime(next.made, now, clock) : now;
        if (PacedBySender)
        {
            until = Math.Min(until, EventTime(heardUntil, now, clock));
        }
        Tick(until);
    }

    /// <summary>
    /// The moment an event was made, on the frames' timeline (a clock that stands still gives this
    /// frame's time), never before the event applied last: a press held back a frame, or seen after a
    /// long frame, lasts as long as the hand held it, as a phone times its touches.
    /// </summary>
    private double EventTime(double made, double now, double clock) => Math.Min(now, Math.Max(lastEventTime, now - (clock - made)));

    private void Tick(double time)
    {
        foreach (var a in actions.ToArray())
        {
            a.OnTick(time);
        }
    }

    /// <summary>
    /// Whether the next queued event is seen in this frame. After a pointer's press or release
    /// nothing more of that pointer is taken in the frame, and a release waits for a frame of its
    /// own after moves: a down and an up that arrive together are seen in two frames, the down (at
    /// its position) first, and the last move of a stroke is seen while still pressed, so every
    /// consumer that reads the pointer once a frame sees each transition as a phone would deliver
    /// it. Moves before a press share its frame: the press happens where they went. Events stay in
    /// order: the first one that must wait holds back the ones behind it.
    /// </summary>
    private bool TakeThisFrame(PointerEventKind kind, int finger)
    {
        if (kind is PointerEventKind.Text or PointerEventKind.Heard)
        {
            return true;
        }
        var pointer = finger < 0 ? MaxTouches : finger;
        var transition = kind is not (PointerEventKind.MouseMove or PointerEventKind.TouchMove);
        var release = kind is PointerEventKind.MouseUp or PointerEventKind.TouchUp or PointerEventKind.MouseCancel or PointerEventKind.TouchCancel;
        var before = stepThisFrame[pointer];
        if (before == FrameStep.Pressed || (release && before == FrameStep.Moved))
        {
            return false;
        }
        stepThisFrame[pointer] = transition ? FrameStep.Pressed : FrameStep.Moved;
        return true;
    }

    private void ResetDeltas()
    {
        if (mouseDelta != Vector2.Zero)
        {
            mouseDelta = Vector2.Zero;
            Notify(InputControlPaths.MouseDelta);
        }
        for (var f = 0; f < MaxTouches; f++)
        {
            if (touches[f].delta != Vector2.Zero)
            {
                touches[f].delta = Vector2.Zero;
                Notify(f == 0 ? InputControlPaths.Touch0Delta : InputControlPaths.Touch1Delta);
                if (f == primary)
                {
                    Notify(InputControlPaths.PrimaryTouchDelta);
                }
            }
        }
    }

    private void Apply(PointerEventKind kind, int finger, Vector2 pos, string? text, double now)
    {
        switch (kind)
        {
            case PointerEventKind.Text:
                ui.DeliverText(text!);
                return;
            case PointerEventKind.MouseCancel:
                if (mouseLeft)
                {
                    mouseLeft = false;
                    Notify(InputControlPaths.MouseLeftButton, canceled: true);
                    ui.PointerCanceled(PointerEventData.MouseId);
                }
                return;
            case PointerEventKind.MouseMove:
            case PointerEventKind.MouseDown:
            case PointerEventKind.MouseUp:
                PointerPosition = pos;
                if (pos != mousePosition)
                {
                    mouseDelta += pos - mousePosition;
                    mousePosition = pos;
                    Notify(InputControlPaths.MousePosition);
                    Notify(InputControlPaths.MouseDelta);
                    ui.PointerMoved(PointerEventData.MouseId, pos);
                }
                if (kind == PointerEventKind.MouseDown && !mouseLeft)
                {
                    mouseLeft = true;
                    Notify(InputControlPaths.MouseLeftButton);
                    ui.PointerPressed(PointerEventData.MouseId, pos);
                }
                else if (kind == PointerEventKind.MouseUp && mouseLeft)
                {
                    mouseLeft = false;
                    Notify(InputControlPaths.MouseLeftButton);
                    ui.PointerReleased(PointerEventData.MouseId, pos);
                }
                return;
            default:
                ApplyTouch(kind, finger, pos, now);
                return;
        }
    }

    private void ApplyTouch(PointerEventKind kind, int f, Vector2 pos, double now)
    {
        ref var t = ref touches[f];
        var positionPath = f == 0 ? InputControlPaths.Touch0Position : InputControlPaths.Touch1Position;
        var pressPath = f == 0 ? InputControlPaths.Touch0Press : InputControlPaths.Touch1Press;
        var deltaPath = f == 0 ? InputControlPaths.Touch0Delta : InputControlPaths.Touch1Delta;
        if (kind == PointerEventKind.TouchCancel)
        {
            if (t.down)
            {
                EndTouch(f, t.position, now, pressPath, positionPath, canceled: true);
            }
            return;
        }
        PointerPosition = pos;
        switch (kind)
        {
            case PointerEventKind.TouchDown when !t.down:
                var anyBefore = touches.Any(x => x.down);
                t.down = true;
                t.position = pos;
                t.startPosition = pos;
                t.startTime = now;
                if (primary < 0 && !anyBefore)
                {
                    primary = f;
                    Notify(InputControlPaths.PrimaryTouchPress);
                    Notify(InputControlPaths.PrimaryTouchPosition);
                }
                Notify(pressPath);
                Notify(positionPath);
                if (!anyBefore)
                {
                    Notify(InputControlPaths.TouchscreenPress);
                }
                ui.PointerPressed(f, pos);
                return;
            case PointerEventKind.TouchMove when t.down:
            case PointerEventKind.TouchUp when t.down:
                if (pos != t.position)
                {
                    t.delta += pos - t.position;
                    t.position = pos;
                    Notify(positionPath);
                    Notify(deltaPath);
                    if (f == primary)
                    {
                        Notify(InputControlPaths.PrimaryTouchPosition);
                        Notify(InputControlPaths.PrimaryTouchDelta);
                    }
                    ui.PointerMoved(f, pos);
                }
                if (kind == PointerEventKind.TouchUp)
                {
                    EndTouch(f, pos, now, pressPath, positionPath, canceled: false);
                }
                return;
        }
    }

    /// <summary>A touch lifted, or taken away (<paramref name="canceled"/>: no tap, and its actions and UI press are canceled, not released).</summary>
    private void EndTouch(int f, Vector2 pos, double now, string pressPath, string positionPath, bool canceled)
    {
        ref var t = ref touches[f];
        t.down = false;
        Notify(pressPath, canceled);
        Notify(positionPath, canceled);
        if (f == primary)
        {
            var isTap = !canceled && now - t.startTime <= TapTime + 1e-6 && Vector2.Distance(t.startPosition, pos) <= TapRadius;
            primary = -1;
            Notify(InputControlPaths.PrimaryTouchPress, canceled);
            if (canceled)
            {
                Notify(InputControlPaths.PrimaryTouchPosition, canceled: true);
            }
            if (isTap)
            {
                tapDown = true;
                Notify(InputControlPaths.PrimaryTouchTap);
                tapDown = false;
                Notify(InputControlPaths.PrimaryTouchTap);
            }
        }
        if (!touches.Any(x => x.down))
        {
            Notify(InputControlPaths.TouchscreenPress, canceled);
        }
        if (canceled)
        {
            ui.PointerCanceled(f);
        }
        else
        {
            ui.PointerReleased(f, pos);
        }
    }

    /// <summary>
    /// A control changed: its bound actions read it again; or it was let go without a release
    /// (<paramref name="canceled"/>), and what its bound actions had under way is canceled.
    /// </summary>
    private void Notify(string path, bool canceled = false)
    {
        var (value, actuated) = ReadControl(path);
        var now = eventTime;
        foreach (var a in actions.ToArray())
        {
            if (!a.Enabled || !a.IsBoundTo(path))
            {
                continue;
            }
            if (canceled)
            {
                a.OnControlCanceled(value, now);
            }
            else
            {
                a.OnControl(value, actuated, now);
            }
        }
    }
}
