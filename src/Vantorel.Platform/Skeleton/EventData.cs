namespace Vantorel.Platform.Skeletal;

/// <summary>A named event a skeleton's animations can raise, with default payload values.</summary>
public sealed class EventData
{
    internal EventData(string name) => Name = name;

    public string Name { get; }
    public int Int { get; set; }
    public float Float { get; set; }
    public string? String { get; set; }

    public override string ToString() => Name;
}
