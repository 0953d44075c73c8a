using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The busy overlay shown while a level file, a community map or a rank list is fetched: its text
/// followed by one, two, three dots, a step every 0.3 s of scaled time, until its caller closes it.
/// The dot count runs on from one showing to the next.
/// </summary>
public sealed class WaitingWindow : BaseWindow
{
    public const float DotSeconds = 0.3f;

    private Text? desc;
    private int count;
    private string tips = "";

    public WaitingWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Tips;
        sceneType = ScenesType.MixScene;
        disableMaskClick = true;
        selfName = WindowName.WaitingWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    /// <summary>The text shown now, dots included.</summary>
    public string Shown => desc?.Value ?? "";

    protected override void Awake<T>(T data)
    {
        base.Awake(data);
        tips = data?.ToString() ?? "";
        if (CoroutineManager.Instance is { } runner)
        {
            coroutines.Add(runner.Run(Dots()));
        }
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        desc = Named(textList, "Text");
    }

    private IEnumerator Dots()
    {
        while (true)
        {
            var text = tips + new string('.', count % 3 + 1);
            count++;
            if (desc is not null)
            {
                desc.Value = text;
            }
            yield return new WaitForSeconds(DotSeconds);
        }
    }
}
