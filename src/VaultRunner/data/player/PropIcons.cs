using System.Collections.Frozen;

namespace VaultRunner;

/// <summary>Where each prop's icon lies among the UI sprites: the battle HUD's countdowns and the offers show the same.</summary>
public static class PropIcons
{
    private static readonly FrozenDictionary<PropsType, string> paths = new Dictionary<PropsType, string>
    {
        [PropsType.Mult] = "UISprite/SkillIcon/PlusIcon",
        [PropsType.Shield] = "UISprite/SkillIcon/ShieldIcon",
        [PropsType.Dash] = "UISprite/SkillIcon/DashIcon",
        [PropsType.Magnet] = "UISprite/SkillIcon/MagnetIcon",
        [PropsType.Frozen] = "UISprite/SkillIcon/FrozenIcon",
        [PropsType.BeanToCoin] = "UISprite/SkillIcon/BeanToCoinIcon",
    }.ToFrozenDictionary();

    /// <summary>The prop's icon path; "" for a value that names no prop.</summary>
    public static string Of(PropsType prop) => paths.GetValueOrDefault(prop, "");
}
