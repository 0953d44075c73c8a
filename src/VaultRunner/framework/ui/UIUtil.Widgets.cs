using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

// Mask and bubble helpers without a caller outside the framework.
public static partial class UIUtil
{
    private const float DialogPadWidth = 20f;
    private const float DialogPadHeight = 50f;

    /// <summary>
    /// Puts the pop-up dimming mask under <paramref name="root"/>, stretched over it; a tap on the
    /// mask hides <paramref name="root"/> and destroys the mask. None when the template is missing.
    /// </summary>
    public static SceneObject? SetUIMask(SceneObject root)
    {
        var template = Resources.Load<SceneObject>(maskPopPath);
        if (template is null)
        {
            Debugger.LogError($"mask template \"{maskPopPath}\" is missing from the packaged resources");
            return null;
        }
        var mask = EngineObject.Instantiate(template, root.Transform, false);
        if (mask.RectTransform is { } rt)
        {
            rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        }
        var image = mask.GetComponent<Image>();
        if (image is not null)
        {
            image.Color = new Color(0.12f, 0.12f, 0.12f, 0.63f);
        }
        mask.GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            root.SetActive(false);
            EngineObject.Destroy(mask);
        });
        return mask;
    }

    /// <summary>
    /// Sizes a text bubble to its text: one line up to <paramref name="maxLength"/> wide, wrapped
    /// beyond; the bubble gets the text's size plus 20 × 50, is shown, and <paramref name="callback"/>
    /// runs. A text taller than <paramref name="maxHeight"/> is still shown, with a warning line.
    /// </summary>
    public static void DialogFitText(Image bubble, Text text, Action? callback, float maxLength, float maxHeight)
    {
        var width = Math.Min(text.PreferredWidth, maxLength);
        text.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        var height = text.PreferredHeight;
        if (height > maxHeight)
        {
            Debugger.LogWarning("Too Many Words to Show or too Much Font-Size! Please Check Your Setting!");
        }
        bubble.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width + DialogPadWidth);
        bubble.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, height + DialogPadHeight);
        text.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        text.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
        bubble.SceneObject.SetActive(true);
        callback?.Invoke();
    }

    /// <summary>The world point under a scene object's local position read as a screen point, through the main camera.</summary>
    public static Vector3 CanvasPos2WorldPos(SceneObject obj) => CanvasPos2WorldPos(obj.Transform.LocalPosition);

    /// <summary>The world point under a screen point, through the main camera.</summary>
    public static Vector3 CanvasPos2WorldPos(Vector3 screenPoint)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            Debugger.LogError("CanvasPos2WorldPos: the scene has no main camera; the point is returned unchanged");
            return screenPoint;
        }
        return CanvasPos2WorldPos(screenPoint, camera);
    }

    /// <summary>The world point under a screen point, through <paramref name="camera"/>.</summary>
    public static Vector3 CanvasPos2WorldPos(Vector3 screenPoint, Camera camera) => camera.ScreenToWorldPoint(screenPoint);
}
