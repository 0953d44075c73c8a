namespace VaultRunner.Engine;

internal enum PointerEventKind
{
    MouseMove,
    MouseDown,
    MouseUp,
    TouchDown,
    TouchMove,
    TouchUp,
    Text,

    /// <summary>The sender's word that it has sent every event made up to then (<see cref="InputService.Heard"/>).</summary>
    Heard,
}
