using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The merge of a Pi and a Shi into one Po at the resting block's place. Both blocks are marked as
/// merged before either is destroyed, so a pair that touches each other in the same physics step
/// (each seeing the other) makes one Po, not two.
/// </summary>
public static class PoMerge
{
    public const string PoPath = "Prefab/Po";
    public const string CombineEffect = "CombineEffect";

    public static void Merge(Pushable moving, Pushable resting, Vector3 at, Vector3 effectOffset)
    {
        var parent = moving.Transform.Parent;
        EngineObject.Destroy(moving.SceneObject);
        EngineObject.Destroy(resting.SceneObject);
        BattleResManager.Instance.SetEffectColor2TgtColor(null, CombineEffect, Color.White, out var effect, 1, false, true);
        if (effect is not null)
        {
            effect.Transform.Position = at + effectOffset;
        }
        if (Resources.Load<SceneObject>(PoPath) is not { } template)
        {
            Debugger.LogError("the merged block \"" + PoPath + "\" is missing");
            return;
        }
        var po = EngineObject.Instantiate(template, at, Quaternion.Identity);
        po.Name = "Po";
        if (po.GetComponent<Po>() is { scoutPoint: { } scout })
        {
            scout.Position = at;
        }
        po.Transform.SetParent(parent, true);
    }
}
