using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// A screen-space canvas (on a root UI object or under plain objects, with no canvas above it). Its rectangle is laid out at the reference resolution
/// scaled to the screen (a blend of width and height match in log space, as phones expect), and its
/// world space is screen pixels with the origin at the lower-left corner. Higher sorting orders draw
/// over lower ones and are hit first.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Vector2 referenceResolution = new(1080, 1920);
    private float matchWidthOrHeight = 0.5f;
    private int appliedScreenVersion = -1;
    private Vector2 appliedScreen;

    [Serialized]
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            referenceResolution = value;
            appliedScreenVersion = -1;
        }
    }

    /// <summary>0 scales by width, 1 by height, between them a log-space blend.</summary>
    [Serialized]
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set
        {
            matchWidthOrHeight = Math.Clamp(value, 0, 1);
            appliedScreenVersion = -1;
        }
    }

    [Serialized]
    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float ScaleFactor { get; private set; } = 1;

    public RectTransform RectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException($"canvas {Name} needs a rect transform (create its object with SceneObject.CreateUI)");

    /// <summary>True for a canvas with no canvas above it: the one that is placed on the screen (its parent may be a plain object).</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is not { IsActiveAndEnabled: true };

    protected override void OnEnable() => World.GetService<UIEventSystem>().Register(this);

    protected override void OnDisable() => World.GetService<UIEventSystem>().Unregister(this);

    /// <summary>Fits the root rectangle to the screen when its size changed.</summary>
    internal void FitToScreen(ScreenService screen)
    {
        if (!IsRootCanvas || (appliedScreenVersion == screen.Version && appliedScreen == new Vector2(screen.Width, screen.Height)))
        {
            return;
        }
        appliedScreenVersion = screen.Version;
        appliedScreen = new Vector2(screen.Width, screen.Height);
        ScaleFactor = ScaleFor(screen.Width, screen.Height, referenceResolution, matchWidthOrHeight);
        var rt = RectTransform;
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), appliedScreen / ScaleFactor, rt.AnchoredPosition);
        rt.LocalScale = new Vector3(ScaleFactor, ScaleFactor, 1);
        rt.LocalRotation = Quaternion.Identity;
        // screen space whatever the parent: the centre of the screen, in pixels
        rt.Position = new Vector3(appliedScreen / 2, 0);
    }

    public static float ScaleFor(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        var logW = MathF.Log2(screenWidth / reference.X);
        var logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }
}
