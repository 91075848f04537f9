using Vantorel.Platform.Graphics;

namespace Vantorel.Platform.UI;

/// <summary>An invisible element that takes presses over its whole rectangle (the empty part of a list, say).</summary>
public sealed class RaycastArea : Graphic
{
    protected internal override void Draw(DrawContext context) { }
}
