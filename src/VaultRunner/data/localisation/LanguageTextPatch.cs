using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// Localises a layout's text: a text that parses as a decimal word id becomes that word's text when
/// the object is enabled. The replaced text no longer parses, so a label is localised once.
/// </summary>
public sealed class LanguageTextPatch : Behaviour
{
#pragma warning disable IDE1006 // serialised field name of the layouts
    public string _str = "";
#pragma warning restore IDE1006

    protected override void OnEnable()
    {
        var text = SceneObject.GetComponent<Text>();
        if (text is null || text.Value.Length == 0)
        {
            return;
        }
        if (int.TryParse(text.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var wordId))
        {
            text.Value = L.G(wordId);
            _str = text.Value;
        }
    }
}
