/*
 * Places a TextDrawable's line relative to its anchor, Center unless set.
 */
namespace Baize.Engine.Drawing;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
