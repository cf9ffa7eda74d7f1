using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// A block that slides only along its own rows (horizontal) or columns (vertical), shown by a double arrow
/// stretched over the figure. Leaving is not restricted: side gates still take it.
/// </summary>
public sealed class FixedDirectionEffectBehavior : BlockEffectBehavior
{
    public Transform? arrowTransform;
    public ModelSlicer? arrowSlicer;
    public float offsetY = 0.1f;

    /// <summary>The arrow rests on the block's top.</summary>
    public float baseHeight = BlockMeshBuilder.DEFAULT_HEIGHT + 0.005f;

    public bool IsHorizontal => effectData?.horizontalDirection ?? false;

    public override void OnCreated(LevelBlockBehavior block)
    {
        var horizontal = IsHorizontal;
        var bounds = horizontal ? block.Figure.GetHorizontalCenterBounds() : block.Figure.GetVerticalCenterBounds();
        var extent = horizontal ? bounds.Extents.X : bounds.Extents.Z;
        if (arrowSlicer != null)
        {
            arrowSlicer.Init();
            arrowSlicer.ApplyScaling(new Vector3(1f, 1f, 2f * extent));
        }

        if (arrowTransform != null)
        {
            arrowTransform.LocalRotation = horizontal ? Mathf.Euler(0f, 90f, 0f) : Quaternion.Identity;
            arrowTransform.LocalPosition = bounds.Center + new Vector3(0f, baseHeight + offsetY * orderID, 0f);
        }

        FollowModel(block);
    }

    public override void OverrideMovementMatrix(MovementMatrix matrix)
    {
        if (linkedBlock != null)
        {
            FixedDirectionRule.CloseCellsOutside(matrix, linkedBlock.MatrixPosition, linkedBlock.Figure.size, IsHorizontal);
        }
    }

    public override void OnBlockCollected() => DisableEffect();
}
