using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The editor's eraser: does nothing until the eraser lands.</summary>
[StandIn("editor")]
public sealed class ToolController : Behaviour
{
}
