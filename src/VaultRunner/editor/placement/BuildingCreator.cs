using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The editor's drawing tool; links nothing until the editor lands.</summary>
[StandIn("editor")]
public sealed class BuildingCreator : Behaviour
{
    public void ExtraProcessWhenPaintDone(Transform placed) { }
}
