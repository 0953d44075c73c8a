using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The on-screen error list. The list accumulates whether or not a scene object carries this
/// component; the component, before its first frame, subscribes to the engine's log and adds every
/// error line to the list, with its stack trace when the line has one. Like the engine's log, the
/// list keeps only the most recent <see cref="WorldOptions.LogCapacity"/> entries, so a long
/// session does not grow it without bound. Where a scene object carries it, its overlay draws the
/// "ShowError" and "Clear" buttons and, while <see cref="DebugInfo"/> is on, the draggable
/// "Debug Error Window" with the list in a scroll view.
/// </summary>
public sealed class DebugManager : Behaviour, IOverlayDrawer
{
    private const float FontSize = 35;
    private const float LineHeight = 45;

    /// <summary>Where the error window stands; set when the component is made, then moved by drags of its title.</summary>
    public Rect errorInfoWindowRect;

    public System.Numerics.Vector2 errorInfoPos;

    protected override void Awake() => errorInfoWindowRect = new Rect(0, 150, Screen.Width - 20, Screen.Height - 300);

    public void OnOverlay(Overlay gui)
    {
        if (gui.Button(new Rect(25, 25, 200, 100), "ShowError", FontSize, Color.White))
        {
            DebugInfo = !DebugInfo;
        }
        else if (gui.Button(new Rect(250, 25, 200, 100), "Clear", FontSize, Color.White))
        {
            Clear();
        }
        if (!DebugInfo)
        {
            return;
        }
        var box = errorInfoWindowRect = gui.Window(errorInfoWindowRect, "Debug Error Window", FontSize, Color.White);
        // under the title, a scroll view with its vertical bar always shown: 30 points of space,
        // then one line an entry, in list order; only the lines inside the view are drawn
        var list = ErrorInfoList;
        var view = new Rect(box.X, box.Y + Overlay.TitleHeight, box.Width, box.Height - Overlay.TitleHeight);
        errorInfoPos = gui.ScrollView(view, errorInfoPos, ListTop + (list.Count * LineHeight));
        var y = view.Y + ListTop - errorInfoPos.Y;
        foreach (var entry in list)
        {
            if (y + LineHeight > view.YMax)
            {
                // the rest lie below the view
                break;
            }
            if (y >= view.Y)
            {
                gui.Label(new Rect(view.X + 10, y, view.Width - 20 - Overlay.ScrollBarWidth, LineHeight), entry.Replace('\n', ' '), FontSize, Color.White);
            }
            y += LineHeight;
        }
    }

    /// <summary>Space above the list's first line, in the scroll view.</summary>
    private const float ListTop = 30;

    private sealed class State
    {
        public bool debugInfo;
        public int debugCount;
        public readonly List<string> errorInfoList = new();
    }

    private static State Shared => WorldLocal<State>.Get(static () => new State());

    /// <summary>Whether the error window is shown.</summary>
    public static bool DebugInfo
    {
        get => Shared.debugInfo;
        set => Shared.debugInfo = value;
    }

    /// <summary>How many times <see cref="Switch"/> opened the window.</summary>
    public static int DebugCount => Shared.debugCount;

    /// <summary>Oldest first; <see cref="Switch"/> and <see cref="Clear"/> empty it.</summary>
    public static List<string> ErrorInfoList => Shared.errorInfoList;

    public static void Log(string str) => Append(str);

    /// <summary>Adds an entry, dropping the oldest ones beyond the world's log capacity.</summary>
    private static void Append(string entry)
    {
        var list = Shared.errorInfoList;
        var capacity = Math.Max(1, World.Current.Options.LogCapacity);
        if (list.Count >= capacity)
        {
            list.RemoveRange(0, list.Count - capacity + 1);
        }
        list.Add(entry);
    }

    public static void Switch()
    {
        var s = Shared;
        s.debugInfo = !s.debugInfo;
        if (!s.debugInfo)
        {
            return;
        }
        s.debugCount++;
        s.errorInfoList.Clear();
        Append(s.debugCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static void Clear() => Shared.errorInfoList.Clear();

    private Action<LogLine>? subscription;

    protected override void Start()
    {
        subscription = line => HandleLog(line.Text, line.StackTrace, line.Level);
        World.Log.LineWritten += subscription;
    }

    protected override void OnDestroy()
    {
        if (subscription is not null)
        {
            World.Log.LineWritten -= subscription;
        }
    }

    /// <summary>Error lines join the list with their stack trace; other kinds are ignored.</summary>
    public static void HandleLog(string condition, string stackTrace, LogLevel type)
    {
        if (type == LogLevel.Error)
        {
            Append(string.Format("condition = {0} \n stackTrace = {1}", condition, stackTrace));
        }
    }
}
