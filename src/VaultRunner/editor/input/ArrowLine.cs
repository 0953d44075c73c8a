using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The arrow from a tracking eye to its trigger while one of them is placed or moved: green while
/// the cursor cell would take the item, red where it would be refused.
/// </summary>
public sealed class ArrowLine : Behaviour
{
    public const string RedTexture = "UISprite/LinkArrow_Red";
    public const string GreenTexture = "UISprite/LinkArrow_Green";

    /// <summary>How far the line stays off the eye and off the trigger, world units.</summary>
    public const float EyeGap = 0.75f;
    public const float TriggerGap = 0.5f;

    public LineRenderer? lr;
    public Vector3 point1;
    public Vector3 point2;
    public Vector3 lastPoint1;
    public Vector3 lastPoint2;
    public BuildingCreator? buildingCreator;

    /// <summary>The eye end of the arrow.</summary>
#pragma warning disable IDE1006 // reached as object1 and object2
    public Transform? object1 { get; set; }

    /// <summary>The trigger end of the arrow.</summary>
    public Transform? object2 { get; set; }
#pragma warning restore IDE1006

    protected override void Awake() => lr = Transform.Find("Arrow")?.GetComponent<LineRenderer>();

    protected override void Update()
    {
        if (!EngineObject.IsAlive(object1) || !EngineObject.IsAlive(object2))
        {
            return;
        }
        point1 = object1!.Position;
        point2 = object2!.Position;
        if (point1 != lastPoint1 || point2 != lastPoint2)
        {
            var along = point2 - point1;
            var unit = along.LengthSquared() > 0 ? Vector3.Normalize(along) : Vector3.Zero;
            lr?.PositionCount = 2;
            lr?.SetPosition(0, point1 + EyeGap * unit);
            lr?.SetPosition(1, point2 - TriggerGap * unit);
            JudgeAvailable();
        }
        lastPoint1 = point1;
        lastPoint2 = point2;
    }

    public void InitDataAndShow(Transform? obj1, Transform? obj2)
    {
        object1 = obj1;
        object2 = obj2;
        point1 = obj1?.Position ?? Vector3.Zero;
        point2 = obj2?.Position ?? Vector3.Zero;
        SceneObject.SetActive(true);
    }

    public void ReleaseDataAndDisappear()
    {
        object1 = null;
        object2 = null;
        point1 = point2 = lastPoint1 = lastPoint2 = Vector3.Zero;
        SceneObject.SetActive(false);
    }

    /// <summary>Red where the cursor cell refuses the selection, else green.</summary>
    public void JudgeAvailable()
    {
        buildingCreator ??= BattleCreatorManager.Instance.buildingCreator;
        if (buildingCreator is not { } creator || lr is null)
        {
            return;
        }
        var refused = creator.IsForbidden(creator.CurrentGridPosition, creator.curActTileMap);
        lr.Texture = Resources.Load<Sprite>(refused ? RedTexture : GreenTexture)?.Texture;
    }
}
