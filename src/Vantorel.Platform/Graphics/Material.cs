namespace Vantorel.Platform.Graphics;

/// <summary>How a sprite's pixels are shaded. The engine has the default look and a grey-scale one.</summary>
public sealed class Material
{
    private Material(string name, bool greyScale)
    {
        Name = name;
        IsGreyScale = greyScale;
    }

    public string Name { get; }
    public bool IsGreyScale { get; }

    /// <summary>Luminance only, kept for disabled buttons, locked items and a finished board.</summary>
    public static Material GreyScale { get; } = new("GreyScale", true);
    public static Material Default { get; } = new("Default", false);

    internal static bool IsGrey(Material? m) => m != null && m.IsGreyScale;

    public override string ToString() => Name;
}
