using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The Po's foot: touching the level's wall tilemap removes the tile at its cell, and the Po with it.</summary>
public class PoFoot : Colliable
{
    public const string WallMapName = "Wallmap22";

    private bool used;

    public override void OnCollide(Collider collision)
    {
        if (used || collision.SceneObject.Name != WallMapName || collision.GetComponent<Tilemap>() is not { } map)
        {
            return;
        }
        used = true;
        var cell = map.WorldToCell(Transform.Position);
        map.SetTile(cell, null);
        BattleResManager.Instance.SetEffectColor2TgtColor(null, "StarHitEffect", Color.White, out var effect, 1, false, true);
        if (effect is not null)
        {
            effect.Transform.Position = map.CellToWorld(cell) + new Vector3(1, 1, 1);
        }
        if (Transform.Parent?.Parent is { } po)
        {
            Destroy(po.SceneObject);
        }
    }
}
