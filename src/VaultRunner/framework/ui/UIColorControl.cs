using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// Colours its object's image, or else its text, from the UI palette; optionally blinks between
/// the normal and the special colour every 0.5 s of scaled time.
/// </summary>
public sealed class UIColorControl : Behaviour
{
    private const float BlinkInterval = 0.5f;

    public UIColorType colorType;
    public bool colorBlink;

    protected override void Awake() => ApplyColor();

    protected override void Start()
    {
        if (colorBlink)
        {
            ColorBlink();
        }
    }

    public void ChangeColor(UIColorType type)
    {
        colorType = type;
        ApplyColor();
    }

    public void ColorBlink() => StartRoutine(Blink());

    private IEnumerator Blink()
    {
        while (true)
        {
            ChangeColor(UIColorType.Normal);
            yield return new WaitForSeconds(BlinkInterval);
            ChangeColor(UIColorType.SpecialClick);
            yield return new WaitForSeconds(BlinkInterval);
        }
    }

    protected override void OnDestroy() => StopAllRoutines();

    private void ApplyColor()
    {
        var color = GlobalConfig.GameColor[(int)colorType];
        var image = SceneObject.GetComponent<Image>();
        if (image is not null)
        {
            image.Color = color;
            return;
        }
        var text = SceneObject.GetComponent<Text>();
        if (text is not null)
        {
            text.Color = color;
        }
    }
}
