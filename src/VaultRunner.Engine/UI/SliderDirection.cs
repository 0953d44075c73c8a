/*
 * Sets a slider's axis and the end its MinValue sits at.
 */
namespace VaultRunner.Engine;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
