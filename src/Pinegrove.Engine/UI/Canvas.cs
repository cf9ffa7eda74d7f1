namespace Pinegrove.Engine;

/// <summary>A screen-space UI root. Canvases draw over the 3D scene in ascending sorting order.</summary>
public sealed class Canvas : Component, IRenderable
{
    public int SortingOrder { get; set; }
}
