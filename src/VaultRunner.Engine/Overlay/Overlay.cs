using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// The world's immediate-mode overlay: boxes, texts, buttons and draggable windows drawn by
/// <see cref="IOverlayDrawer"/> behaviours after late update, in screen pixels from the top left.
/// Each frame starts with no commands; the renderer draws the last pass's commands after every
/// canvas. A button is pressed when the pointer went down and came up inside it since the last pass.
/// </summary>
public sealed class Overlay : IWorldService
{
    public const float TitleHeight = 50;

    private static readonly Color boxColor = new(0.1f, 0.1f, 0.1f, 0.8f);
    private static readonly Color buttonColor = new(0.3f, 0.3f, 0.3f, 0.9f);
    private readonly List<OverlayCommand> commands = new();
    private World? world;
    private bool wasDown;
    private Vector2 downAt;
    private Vector2 lastAt;
    private Vector2 at;
    private bool down;
    private bool released;

    public void Attach(World w) => world = w;

    /// <summary>What the drawers drew in the last pass, in drawing order.</summary>
    public IReadOnlyList<OverlayCommand> Commands => commands;

    /// <summary>Starts a pass: forgets the last one's commands and reads the pointer once for all its buttons.</summary>
    internal void BeginPass()
    {
        commands.Clear();
        var input = world!.GetService<InputService>();
        var height = world.GetService<ScreenService>().Height;
        var p = input.PointerPosition;
        lastAt = at;
        at = new Vector2(p.X, height - p.Y);
        down = input.MouseLeftButton || input.IsTouchDown(0);
        released = wasDown && !down;
        if (down && !wasDown)
        {
            downAt = at;
            lastAt = at;
        }
        wasDown = down;
    }

    public void Box(Rect box, Color color) => commands.Add(new OverlayCommand(OverlayCommandKind.Box, box, color));

    public void Label(Rect box, string text, float fontSize, Color color, bool centred = false) =>
        commands.Add(new OverlayCommand(OverlayCommandKind.Text, box, color, text ?? "", fontSize, centred));

    /// <summary>A box with its text centred; true in the pass in which it was clicked.</summary>
    public bool Button(Rect box, string text, float fontSize, Color textColor)
    {
        Box(box, buttonColor);
        Label(box, text, fontSize, textColor, centred: true);
        return released && Contains(box, downAt) && Contains(box, at);
    }

    /// <summary>
    /// A window with a title bar: its box, its title, and the box it takes after a drag that began on
    /// the title bar (the caller keeps that box for the next pass).
    /// </summary>
    public Rect Window(Rect box, string title, float fontSize, Color textColor)
    {
        if (down && wasDown && Contains(new Rect(box.X, box.Y, box.Width, TitleHeight), lastAt) && lastAt != at)
        {
            box = box with { X = box.X + at.X - lastAt.X, Y = box.Y + at.Y - lastAt.Y };
        }
        Box(box, boxColor);
        Label(new Rect(box.X, box.Y, box.Width, TitleHeight), title, fontSize, textColor, centred: true);
        return box;
    }

    /// <summary>Width of a scroll view's vertical bar, at the view's right edge.</summary>
    public const float ScrollBarWidth = 24;

    /// <summary>
    /// A scroll view over content of <paramref name="contentHeight"/> in <paramref name="box"/>, its
    /// vertical bar always shown: a drag that began on the bar moves its thumb, one that began
    /// elsewhere in the box moves the content with the pointer. Returns the scroll position (y: how
    /// far the content is scrolled down, from 0 to the content's height less the box's), which the
    /// caller keeps for the next pass and draws its content by, within the box less the bar.
    /// </summary>
    public Vector2 ScrollView(Rect box, Vector2 position, float contentHeight)
    {
        var bar = new Rect(box.XMax - ScrollBarWidth, box.Y, ScrollBarWidth, box.Height);
        var range = MathF.Max(0, contentHeight - box.Height);
        if (down && wasDown && lastAt != at && Contains(box, downAt))
        {
            var moved = at.Y - lastAt.Y;
            position.Y += Contains(bar, downAt) ? moved * MathF.Max(1, contentHeight / MathF.Max(1, box.Height)) : -moved;
        }
        position.Y = Math.Clamp(position.Y, 0, range);
        Box(bar, scrollTrackColor);
        var thumbHeight = MathF.Max(MinThumbHeight, box.Height * MathF.Min(1, box.Height / MathF.Max(1, contentHeight)));
        var thumbY = box.Y + (range > 0 ? (box.Height - thumbHeight) * position.Y / range : 0);
        Box(new Rect(bar.X + 4, thumbY, ScrollBarWidth - 8, thumbHeight), scrollThumbColor);
        return position;
    }

    private const float MinThumbHeight = 40;
    private static readonly Color scrollTrackColor = new(0.2f, 0.2f, 0.2f, 0.9f);
    private static readonly Color scrollThumbColor = new(0.75f, 0.75f, 0.75f, 1f);

    private static bool Contains(Rect r, Vector2 p) => p.X >= r.XMin && p.X < r.XMax && p.Y >= r.YMin && p.Y < r.YMax;
}
