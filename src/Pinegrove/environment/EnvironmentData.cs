using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The templates the frame, floor and gates of a board are built from.</summary>
public sealed class EnvironmentData
{
    /// <summary>A straight wall, one unit long along local z at scale 1.</summary>
    public Prefab? borderTemplate;
    public Prefab? cornerTemplate;

    /// <summary>Carries the gate behaviour.</summary>
    public Prefab? gateTemplate;
    public Prefab? innerObstacleTemplate;
    public Prefab? innerTileTemplate;

    /// <summary>A floor strip laid beside a wall or gate.</summary>
    public Prefab? borderInnerGround;
    public Prefab? cornerInnerGroundConvex;
    public Prefab? cornerInnerGroundConcave;

    /// <summary>The collider on the "Ground" layer that the drag ray hits, laid once under the whole board.</summary>
    public Prefab? groundTemplate;

    /// <summary>A translucent material for the soft shadow under the board. None casts no shadow.</summary>
    public Material? boardShadowMaterial;
}
