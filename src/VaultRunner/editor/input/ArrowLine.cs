using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The line between an eye and its trigger: remembers its two ends until the line lands.</summary>
[StandIn("editor")]
public sealed class ArrowLine : Behaviour
{
    public Transform? object1;

    public Transform? object2;

    public void InitDataAndShow(Transform? obj1, Transform? obj2)
    {
        object1 = obj1;
        object2 = obj2;
        SceneObject.SetActive(true);
    }
}
