namespace Vantorel.Platform.UI;

/// <summary>Clips the drawing of its children to its rectangle, and pointers outside it miss them.</summary>
public sealed class RectMask : Component
{
}
