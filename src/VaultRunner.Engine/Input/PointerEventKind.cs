namespace VaultRunner.Engine;

internal enum PointerEventKind
{
    MouseMove,
    MouseDown,
    MouseUp,
    TouchDown,
    TouchMove,
    TouchUp,

    /// <summary>The mouse's press ends without a release: no click, no tap (<see cref="InputService.MouseCancel"/>).</summary>
    MouseCancel,

    /// <summary>A touch ends without a release: no tap, no click, no last movement (<see cref="InputService.TouchCancel"/>).</summary>
    TouchCancel,
    Text,

    /// <summary>The sender's word that it has sent every event made up to then (<see cref="InputService.Heard"/>).</summary>
    Heard,
}
