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
}
