using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>Placed on a layout's image; reads its sprite's name when enabled and changes nothing.</summary>
public sealed class LanguageImagePatch : Behaviour
{
#pragma warning disable IDE1006 // serialised field name of the layouts
    public Sprite? _sprite;
#pragma warning restore IDE1006

    protected override void OnEnable() => _ = SceneObject.GetComponent<Image>()?.Sprite?.Name;
}
