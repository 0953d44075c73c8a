using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Player;

/// <summary>
/// The game itself in a tab: the boot scene on a screen of the picture's size, pointer input into
/// the engine's input service (screen pixels, origin lower left), typed text to its focused input
/// field, frames from the render service,
/// and the audio service's record turned into the page's sound cues.
/// </summary>
public sealed class VaultRunnerGame : IGameFrontEnd
{
    /// <summary>Voices of one-shot sounds are numbered above every source id.</summary>
    private const long OneShotVoices = 1L << 32;

    private readonly GameContext context;
    private readonly Dictionary<int, List<long>> voicesOfSource = new();
    // the sounds taken from the world each frame, one list kept for it
    private readonly List<AudioEvent> taken = new();
    private InputService input = null!;
    private RenderService render = null!;
    private AudioService audio = null!;
    private long nextOneShot = OneShotVoices;
    private int width;
    private int height;

    public VaultRunnerGame(GameContext context)
    {
        this.context = context;
        width = context.Width;
        height = context.Height;
    }

    public void Start()
    {
        var world = context.World;
        world.GetService<ScreenService>().SetSize(width, height);
        input = world.GetService<InputService>();
        // the page's events come over a network, late: presses are timed by what it has reported
        input.PacedBySender = true;
        render = world.GetService<RenderService>();
        audio = world.GetService<AudioService>();
        GlobalConfig.HttpAddress = context.BackendUrl;
        GlobalConfig.MapKey = context.MapKey;
        CloudConfigManager.ConfigHost = context.BackendUrl;
        GameBoot.Start();
    }

    public void InjectPointer(PointerInput p)
    {
        if (p.Phase == PointerPhase.Held)
        {
            input.Heard(p.Made);
            return;
        }
        var at = new Vector2(p.X * width, (1 - p.Y) * height);
        var mouse = p.Pointer == PointerInput.Mouse;
        switch (p.Phase)
        {
            case PointerPhase.Down when mouse:
                input.MouseDown(at, p.Made);
                break;
            case PointerPhase.Move when mouse:
                input.MouseMove(at, p.Made);
                break;
            case PointerPhase.Up when mouse:
                input.MouseUp(at, p.Made);
                break;
            case PointerPhase.Cancel when mouse:
                input.MouseCancel(p.Made);
                break;
            case PointerPhase.Down:
                input.TouchDown(p.Pointer, at, p.Made);
                break;
            case PointerPhase.Move:
                input.TouchMove(p.Pointer, at, p.Made);
                break;
            case PointerPhase.Up:
                input.TouchUp(p.Pointer, at, p.Made);
                break;
            case PointerPhase.Cancel:
                input.TouchCancel(p.Pointer, p.Made);
                break;
        }
    }

    public void TypeText(string text) => input.TypeText(text);

    public IFramePicture? Render() => render.RenderChanged(width, height) is { } picture ? new TexturePicture(picture) : null;

    public byte[]? RecordFrame(DrawListEncoder encoder) => render.RecordChanged(width, height, encoder);

    public void Resize(int newWidth, int newHeight)
    {
        (width, height) = (newWidth, newHeight);
        context.World.GetService<ScreenService>().SetSize(width, height);
    }

    public void CollectSounds(List<SoundCue> into)
    {
        audio.TakePending(taken);
        foreach (var e in taken)
        {
            var volume = e.Mute ? 0 : e.Volume;
            switch (e.Kind)
            {
                case AudioEventKind.Play:
                    StopSource(e.SourceId, into);
                    Start(e, e.SourceId, volume, into);
                    break;
                case AudioEventKind.PlayOneShot:
                    Start(e, nextOneShot++, volume, into);
                    break;
                case AudioEventKind.UnPause when e.Loop:
                    Start(e, e.SourceId, volume, into);
                    break;
                case AudioEventKind.Stop:
                case AudioEventKind.Pause:
                    StopSource(e.SourceId, into);
                    break;
                case AudioEventKind.Ended:
                    voicesOfSource.Remove(e.SourceId);
                    break;
                case AudioEventKind.Changed:
                    foreach (var voice in Voices(e.SourceId))
                    {
                        into.Add(new SoundCue(voice, SoundOp.Set, e.ClipPath, volume, e.Pitch, e.Loop));
                    }
                    break;
            }
        }
    }

    /// <summary>The game saves as it saves: its timed saves, and the save as it stands when the session's world ends.</summary>
    public void Shutdown() { }

    private void Start(AudioEvent e, long voice, float volume, List<SoundCue> into)
    {
        if (e.ClipPath.Length == 0)
        {
            // a clip made in memory has no file the page could fetch
            return;
        }
        Voices(e.SourceId).Add(voice);
        into.Add(new SoundCue(voice, SoundOp.Play, e.ClipPath, volume, e.Pitch, e.Loop));
    }

    private void StopSource(int source, List<SoundCue> into)
    {
        if (voicesOfSource.Remove(source, out var voices))
        {
            foreach (var voice in voices)
            {
                into.Add(new SoundCue(voice, SoundOp.Stop, "", 0, 1, false));
            }
        }
    }

    private List<long> Voices(int source)
    {
        if (!voicesOfSource.TryGetValue(source, out var list))
        {
            voicesOfSource[source] = list = new List<long>();
        }
        return list;
    }

    /// <summary>Makes a <see cref="VaultRunnerGame"/> per tab.</summary>
    public sealed class Factory : IGameFactory
    {
        public IGameFrontEnd Create(GameContext context) => new VaultRunnerGame(context);

        /// <summary>
        /// The game boots from its templates: a folder without them (a "dotnet build -o" folder,
        /// which holds the programs but not the content) would fail in every tab.
        /// </summary>
        public string? MissingContent(string? resourcesDirectory)
        {
            var resources = resourcesDirectory ?? Path.Combine(AssetRoots.FindAssetsFolder(), "Resources");
            var boot = Path.Combine(resources, GameBoot.BootScenePath + ".prefab.json");
            return File.Exists(boot)
                ? null
                : $"the game's content is not here (no {boot}): a folder made by \"dotnet build -o\" holds no content; publish the player instead (dotnet publish src/VaultRunner.Player -c Release -o DIR) and run it from there";
        }
    }
}
