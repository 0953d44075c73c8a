using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The frame-rate overlay's counter: every half second of real time, frames counted / time passed.
/// Its overlay shows the label at the screen's lower left. Exists only where a scene object carries it.
/// </summary>
public sealed class ShowFPS : Behaviour, IOverlayDrawer
{
    public void OnOverlay(Overlay gui) => gui.Label(new Rect(0, Screen.Height - 35, 200, 200), Label, 35, Color.White);

    public float time_delta = 0.5f;
    public float prev_time;
    public float fps;
    public int i_frames;

    /// <summary>"FPS:" and the rate with two decimals, as the overlay shows it.</summary>
    public string Label => "FPS:" + fps.ToString("F2", System.Globalization.CultureInfo.InvariantCulture);

    protected override void Awake() => Time.TargetFrameRate = 100;

    protected override void Start() => prev_time = (float)Time.RealtimeSinceStartup;

    protected override void Update()
    {
        i_frames++;
        var now = (float)Time.RealtimeSinceStartup;
        if (now < prev_time + time_delta)
        {
            return;
        }
        fps = i_frames / (now - prev_time);
        prev_time = now;
        i_frames = 0;
    }
}
