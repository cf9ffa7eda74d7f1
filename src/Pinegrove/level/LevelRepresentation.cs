using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The board of the level being played: the root of every level object, the element of every cell, the
/// frame builder, the blocks still on the board and the interactable objects, in the order they were
/// spawned. Built on the board model alone (no scene) it serves the solver, tools and model checks; the
/// runtime blocks and objects answer the same model questions.
/// </summary>
public sealed class LevelRepresentation : IBoardLayout
{
    public const string LEVEL_OBJECT_NAME = "[LEVEL]";

    private readonly ILevelObjectFactory factory;
    private Bounds? levelBounds;

    /// <summary>The runtime board: a "[LEVEL]" root, the frame builder, and blocks and objects built from their templates.</summary>
    public LevelRepresentation(LevelData level, EnvironmentData environmentData)
        : this(level, SceneLevelObjectFactory.Instance, environmentData)
    {
    }

    public LevelRepresentation(LevelData level, ILevelObjectFactory? factory = null)
        : this(level, factory, null)
    {
    }

    private LevelRepresentation(LevelData level, ILevelObjectFactory? factory, EnvironmentData? environmentData)
    {
        LevelData = level;
        this.factory = factory ?? BoardModelFactory.Instance;
        EnvironmentData = environmentData;
        if (environmentData != null)
        {
            LevelTransform = new SceneObject(LEVEL_OBJECT_NAME);
        }

        LevelMatrix = new LevelElementData?[level.size.x, level.size.y];

        // A later element at the same position replaces an earlier one; elements outside the grid are dropped.
        var elements = level.levelElements;
        for (var i = 0; i < elements.Length; i++)
        {
            var element = elements[i];
            var p = element.position;
            if (p.x >= 0 && p.y >= 0 && p.x < level.size.x && p.y < level.size.y)
            {
                LevelMatrix[p.x, p.y] = element;
            }
            else
            {
                Log.Error($"[LevelRepresentation]: Element at {p} lies outside the {level.size.x}x{level.size.y} level and is skipped.");
            }
        }

        if (environmentData != null)
        {
            EnvironmentSpawner = new EnvironmentSpawner(this);
        }
    }

    public LevelData LevelData { get; }

    /// <summary>Root of every object of the level; none on the board model alone.</summary>
    public SceneObject? LevelTransform { get; }

    public EnvironmentData? EnvironmentData { get; }

    public EnvironmentSpawner? EnvironmentSpawner { get; }

    /// <summary>The element of every cell, indexed [x, y]; empty where the level has none.</summary>
    public LevelElementData?[,] LevelMatrix { get; }

    public List<IBoardBlock> ActiveBlocks { get; private set; } = new();

    public List<IBoardInteractable> InteractableObjects { get; private set; } = new();

    IReadOnlyList<IBoardBlock> IBoardLayout.ActiveBlocks => ActiveBlocks;

    IReadOnlyList<IBoardInteractable> IBoardLayout.InteractableObjects => InteractableObjects;

    public Vector2Int Size => LevelData.size;

    /// <summary>
    /// The box around everything the frame builder made; until a frame is built, the box of the grid's cells.
    /// </summary>
    public Bounds LevelBounds => levelBounds ?? (EnvironmentSpawner is { HasBounds: true } spawner ? spawner.GetBounds() : new Bounds(
        new Vector3((Size.x - 1) * 0.5f, 0f, (Size.y - 1) * 0.5f),
        new Vector3(Size.x, 0f, Size.y)));

    public bool AllBlocksCleared => ActiveBlocks.Count == 0;

    public LevelElementData? GetElement(Vector2Int cell) =>
        cell.x >= 0 && cell.y >= 0 && cell.x < Size.x && cell.y < Size.y ? LevelMatrix[cell.x, cell.y] : null;

    /// <summary>Set by the frame builder once it has measured what it built.</summary>
    public void SetLevelBounds(Bounds bounds) => levelBounds = bounds;

    /// <summary>Floor tiles, obstacles, walls, corners and gates; the gates are ordered and linked.</summary>
    public void SpawnEnvironment() => EnvironmentSpawner?.SpawnBorders(LevelData.levelElements);

    public void SpawnInteractiveObjects()
    {
        InteractableObjects = new List<IBoardInteractable>();
        foreach (var element in LevelData.levelElements)
        {
            if (!element.IsInteractableObject || element.interactableObjectData == null || element.interactableObjectData.type == InteractableObjectType.None)
            {
                continue;
            }

            var obj = factory.SpawnInteractableObject(this, element);
            if (obj != null)
            {
                InteractableObjects.Add(obj);
            }
        }
    }

    public void SpawnBlocks()
    {
        ActiveBlocks = new List<IBoardBlock>();
        foreach (var element in LevelData.levelElements)
        {
            if (element.IsBlock)
            {
                SpawnBlock(element.position, element.blockType, element.blockColor, element.blockEffects);
            }
        }

        factory.CombineBlocks(this);
    }

    /// <summary>Spawns one block whose figure pivot stands on the cell; nothing when the factory has no block for it.</summary>
    public IBoardBlock? SpawnBlock(Vector2Int position, BlockType type, BlockColor color, BlockEffectData[]? effects)
    {
        var block = factory.SpawnBlock(this, position, type, color, effects);
        if (block != null)
        {
            ActiveBlocks.Add(block);
        }

        return block;
    }

    /// <summary>Removes a block that left the board or was destroyed; nothing when it is already gone.</summary>
    public void OnBlockDestructed(IBoardBlock block) => ActiveBlocks.Remove(block);
}
