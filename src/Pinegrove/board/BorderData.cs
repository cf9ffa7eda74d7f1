/*
 * Pairs a level element with the frame results worked out for its cell. The constructor fixes the
 * element, its type and its position; everything else starts at a default and is filled in later
 * through the setters, which store what they get without checks. A reader therefore sees defaults
 * until the matching setter has run.
 */
using System.Numerics;

namespace Pinegrove;

/// <summary>
/// The working record of one grid cell while the frame is built. The names IsHorizonal and
/// ShoulBeSpawned keep their authored spelling, which other records refer to.
/// </summary>
public sealed class BorderData
{
    public BorderData(LevelElementData levelElementData)
    {
        // Type and Position are read once here, so a later change to the element's own fields
        // shows only through LevelElementData.
        LevelElementData = levelElementData;
        Type = levelElementData.type;
        Position = levelElementData.position;
    }

    public ElementType Type { get; }

    public LevelElementData LevelElementData { get; }

    public Vector2Int Position { get; }

    public bool IsCorner { get; private set; }

    public bool IsConvex { get; private set; }

    public bool IsHorizonal { get; private set; }

    public bool IsUnified { get; private set; }

    public bool ShoulBeSpawned { get; private set; }

    public List<BorderData> UnifiedElements { get; private set; } = new();

    public Vector3 SpawnPosition { get; private set; }

    public float SpawnSize { get; private set; }

    public Vector3 Offset { get; private set; }

    public Vector3 Rotation { get; private set; }

    /// <summary>
    /// Starts at value 0, the value GateSearch.NearGate returns for the first entry of DIRECTIONS,
    /// so an unset direction looks like that side.
    /// </summary>
    public GateDirection.Type GateDirection { get; private set; }

    public GateBehavior? GateBehavior { get; private set; }

    public void SetCornerState(bool isCorner) => IsCorner = isCorner;

    /// <summary>
    /// Keeps the caller's list itself, so later changes to that list show here too.
    /// </summary>
    public void SetUnifiedElements(List<BorderData> elements) => UnifiedElements = elements;

    public void SetGateBehavior(GateBehavior? gate) => GateBehavior = gate;

    public void SetGateDirection(GateDirection.Type direction) => GateDirection = direction;

    public void InitOffset(Vector3 offset) => Offset = offset;

    public void InitRotation(Vector3 rotation) => Rotation = rotation;

    public void InitConvexState(bool isConvex) => IsConvex = isConvex;

    public void InitHorizonalState(bool isHorizonal) => IsHorizonal = isHorizonal;

    public void InitUnifiedState(bool isUnified) => IsUnified = isUnified;

    public void InitShouldBeSpawned(bool shouldBeSpawned) => ShoulBeSpawned = shouldBeSpawned;

    public void InitSpawnPosition(Vector3 position) => SpawnPosition = position;

    public void InitSpawnSize(float size) => SpawnSize = size;
}
