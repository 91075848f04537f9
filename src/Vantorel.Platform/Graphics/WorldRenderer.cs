namespace Vantorel.Platform.Graphics;

/// <summary>
/// Base of everything drawn in the world under the camera: sorted by sorting layer, then order in layer, then
/// hierarchy order. Subclasses draw themselves through the <see cref="DrawContext"/>.
/// </summary>
public abstract class WorldRenderer : Component
{
    private string _sortingLayerName = SortingLayer.DefaultName;

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayer.DefaultName : value;
            _layerOrder = SortingLayer.OrderOf(_sortingLayerName);
            _layerVersion = SortingLayer.Version;
        }
    }

    private int _layerOrder;
    private int _layerVersion;

    /// <summary>The layer's place in the drawing order, looked up again when the layers were redefined since.</summary>
    internal int SortingLayerOrder
    {
        get
        {
            int version = SortingLayer.Version;
            if (_layerVersion != version)
            {
                _layerOrder = SortingLayer.OrderOf(_sortingLayerName);
                _layerVersion = version;
            }
            return _layerOrder;
        }
    }
    public int SortingOrder { get; set; }
    public Material? Material { get; set; }
    /// <summary>Hidden renderers keep their place but draw nothing.</summary>
    public bool Visible { get; set; } = true;

    public bool IsGreyScale => Material.IsGrey(Material);

    protected internal abstract void Draw(DrawContext context);
}
