namespace VaultRunner.Engine;

/// <summary>
/// Sizes the camera on its object so that one asset pixel is one reference pixel: the reference
/// height (320 in portrait) shows as <c>height / (2 × pixels per unit)</c> world units above and
/// below the centre; 8 pixels per unit give a half-height of 20. Applied in late update, and read
/// by the virtual camera, which uses it instead of its own size while this is enabled.
/// </summary>
public sealed class PixelPerfectCamera : Behaviour
{
    private int assetsPixelsPerUnit = 8;

    [Serialized]
    public int AssetsPixelsPerUnit
    {
        get => assetsPixelsPerUnit;
        set => assetsPixelsPerUnit = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(AssetsPixelsPerUnit), value, "pixels per unit must be positive");
    }

    [Serialized]
    public int RefResolutionX { get; set; } = 180;

    [Serialized]
    public int RefResolutionY { get; set; } = 320;

    public float OrthographicSize => RefResolutionY / (2f * assetsPixelsPerUnit);

    protected override void LateUpdate()
    {
        if (GetComponent<Camera>() is { } cam)
        {
            cam.OrthographicSize = OrthographicSize;
        }
    }
}
