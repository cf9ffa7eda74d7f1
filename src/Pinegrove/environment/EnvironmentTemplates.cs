/*
 * Supplies the ready-made pieces a board is assembled from: prefabs built in code, with their
 * materials and meshes, instead of loaded assets. Create makes one set of materials and closes
 * over them in prefab delegates, which run only when a piece is instantiated; Standard holds one
 * such set in the current mesh library. DefineLayers has to give the ground layer its name before
 * a lookup by that name can find it. RegisterDatabaseEntries adds the effects and colour obstacle
 * to a level database, and CheckerTile picks a floor tile's shade once the tile is in place.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The stock board look: soft neutral walls and corners, low gates in their colour with a white arrow,
/// a floor in a subtle two-tone checker, rounded rock obstacles, translucent colour obstacles, the exit
/// particles, and the ground collider the drag ray hits.
/// </summary>
public static class EnvironmentTemplates
{
    public const string GROUND_LAYER = "Ground";
    /// <summary>
    /// The ground object is given this number directly while DefineLayers ties the name to it, so
    /// both must use the same constant.
    /// </summary>
    public const int GROUND_LAYER_INDEX = 8;
    public const float GROUND_SIZE = 200f;

    public static readonly Color WallColor = Color.FromHex("#F4EEE6");
    public static readonly Color FloorLight = Color.FromHex("#DCD4EC");
    public static readonly Color FloorDark = Color.FromHex("#CDC3E2");
    public static readonly Color StripColor = Color.FromHex("#BCB0D6");
    public static readonly Color RockColor = Color.FromHex("#8C8497");
    public static readonly Color ArrowColor = Color.FromHex("#FFFFFF");

    /// <summary>
    /// One shared set, kept under its key in the current library. Changing a material in it shows
    /// on all pieces that use that material; call Create for a separate set.
    /// </summary>
    public static EnvironmentData Standard => MeshLibrary.Current.Get("EnvironmentTemplates.Standard", static () => Create());

    /// <summary>Names the physics layer the drag ray hits; called once at game start.</summary>
    public static void DefineLayers()
    {
        // A negative index means the name is still unknown, so a second call leaves the existing
        // layer alone.
        if (LayerMask.NameToLayer(GROUND_LAYER) < 0)
        {
            LayerMask.Define(GROUND_LAYER_INDEX, GROUND_LAYER);
        }
    }

    /// <summary>
    /// Builds a new set on every call. Wall, floor and rock meshes are fetched here and captured,
    /// whereas the gate's chevron mesh is fetched when a gate is instantiated.
    /// </summary>
    public static EnvironmentData Create()
    {
        var wall = Lit("Wall", WallColor, 0.35f);
        var floorLight = Lit("Floor Light", FloorLight, 0.1f);
        var floorDark = Lit("Floor Dark", FloorDark, 0.1f);
        var strip = Lit("Floor Strip", StripColor, 0.1f);
        var rock = Lit("Rock", RockColor, 0.25f);
        var arrow = Lit("Arrow", ArrowColor, 0.2f);
        // A little light of its own keeps the arrow readable where the scene's light is weak.
        arrow.SetVector("_Emission", new Vector4(0.35f, 0.35f, 0.35f, 0f));
        var gateNeutral = Lit("Gate", WallColor, 0.5f);
        var shadow = new Material(name: "Board Shadow") { Color = Color.Black, Surface = SurfaceType.Transparent };

        return new EnvironmentData
        {
            borderTemplate = Stretchable("Wall", FrameMeshBuilder.Wall, wall),
            cornerTemplate = Piece("Corner", FrameMeshBuilder.Corner, wall),
            gateTemplate = new Prefab("Gate", parent => BuildGate(parent, gateNeutral, arrow)),
            innerObstacleTemplate = Piece("Obstacle", RockMesh, rock),
            innerTileTemplate = new Prefab("Tile", parent =>
            {
                // The tile starts out light because its cell is not known while it is being built;
                // CheckerTile chooses again from its final position.
                var tile = Piece("Tile", FrameMeshBuilder.Tile, floorLight).Instantiate(parent);
                var checker = tile.AddComponent<CheckerTile>();
                checker.lightMaterial = floorLight;
                checker.darkMaterial = floorDark;
                return tile;
            }),
            borderInnerGround = Piece("Strip", FrameMeshBuilder.Strip, strip),
            cornerInnerGroundConvex = Piece("Corner Ground", ConvexCornerGroundMesh, strip),
            cornerInnerGroundConcave = Piece("Corner Ground", CornerGroundMesh, strip),
            groundTemplate = new Prefab("Ground", parent =>
            {
                var ground = new SceneObject("Ground", parent) { Layer = GROUND_LAYER_INDEX };
                var box = ground.AddComponent<BoxCollider>();
                // Half the box's 0.1 thickness below zero: it spans y from -0.1 to 0, so its top
                // face lies at the ground object's own height.
                box.Center = new Vector3(0f, -0.05f, 0f);
                box.Size = new Vector3(GROUND_SIZE, 0.1f, GROUND_SIZE);
                return ground;
            }),
            boardShadowMaterial = shadow,
        };
    }

    /// <summary>
    /// 0.86 of a one-unit cell, which leaves 0.07 free on each side.
    /// </summary>
    private static Mesh RockMesh => MeshLibrary.Current.Get("EnvironmentTemplates.RockMesh", static () => Primitives.RoundedBox(new Vector3(0.86f, 0.5f, 0.86f), 0.2f, 3, "Rock"));

    /// <summary>
    /// Wider than the rock: 0.92 leaves only 0.04 free on each side of the cell.
    /// </summary>
    private static Mesh ObstacleMesh => MeshLibrary.Current.Get("EnvironmentTemplates.ObstacleMesh", static () => Primitives.RoundedBox(new Vector3(0.92f, 0.42f, 0.92f), 0.1f, 2, "Colour Obstacle"));

    /// <summary>
    /// Covers the same half-by-half square as a corner piece, with no large rounding to follow.
    /// </summary>
    private static Mesh CornerGroundMesh => MeshLibrary.Current.Get("EnvironmentTemplates.CornerGroundMesh", static () => Primitives.RoundedBox(new Vector3(0.5f, 0.04f, 0.5f), 0.005f, 1, "Corner Ground"));

    /// <summary>Under an outer corner the ground follows the corner's rounded outside, so no floor shows past it.</summary>
    private static Mesh ConvexCornerGroundMesh => MeshLibrary.Current.Get("EnvironmentTemplates.ConvexCornerGroundMesh", static () => FrameMeshBuilder.CornerGround);

    /// <summary>
    /// Gives a new material on each call, so a caller that wants pieces to share one must hold on
    /// to it, as Create does.
    /// </summary>
    public static Material Lit(string name, Color color, float smoothness)
    {
        var material = new Material(name: name) { Color = color };
        material.SetFloat("_Smoothness", smoothness);
        return material;
    }

    /// <summary>
    /// Instances share the captured mesh and material; editing either through one instance changes
    /// the others too.
    /// </summary>
    private static Prefab Piece(string name, Mesh mesh, Material material) => new(name, parent =>
    {
        var obj = new SceneObject(name, parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return obj;
    });

    private static Prefab Stretchable(string name, Mesh mesh, Material material) => new(name, parent =>
    {
        var obj = Piece(name, mesh, material).Instantiate(parent);
        var slicer = obj.AddComponent<ModelSlicer>();
        slicer.meshFilter = obj.GetComponent<MeshRenderer>();
        slicer.boundsCenter = Vector3.Zero;
        // Along z the box covers -0.3 to 0.3 of a mesh that runs from -0.5 to 0.5, leaving 0.2 at
        // each end outside it. Across x and y it is far larger than the 0.5 cross-section.
        slicer.boundsSize = new Vector3(2f, 2f, 0.6f);
        return obj;
    });

    private static SceneObject BuildGate(Transform? parent, Material neutral, Material arrowMaterial)
    {
        var root = new SceneObject("Gate", parent);
        var graphics = Stretchable("Graphics", FrameMeshBuilder.Gate, neutral).Instantiate(root.Transform);
        var arrowPivot = new SceneObject("Arrow", root.Transform);
        // The chevron mesh already lies at 0.13, just over the 0.12 slab; this lifts it to 0.135.
        arrowPivot.Transform.LocalPosition = new Vector3(0f, 0.005f, 0f);

        // The chevron points along local +x; turned so the arrow's forward (+z) is what the gate rotation turns.
        var chevron = new SceneObject("Chevron", arrowPivot.Transform);
        chevron.Transform.LocalRotation = Mathf.Euler(0f, -90f, 0f);
        var renderer = chevron.AddComponent<MeshRenderer>();
        renderer.Mesh = FrameMeshBuilder.Arrow;
        renderer.SharedMaterial = arrowMaterial;

        var gate = root.AddComponent<GateBehavior>();
        gate.graphicsMeshRenderer = graphics.GetComponent<MeshRenderer>();
        // The behaviour gets the pivot, not the chevron, so turning or moving the arrow leaves the
        // chevron's own quarter turn intact.
        gate.arrowTransform = arrowPivot.Transform;
        return root;
    }

    /// <summary>The colour obstacle entry of the level database: a translucent slab per colour.</summary>
    public static LevelInteractableObjectData CreateColorObstacleEntry()
    {
        var colors = Enum.GetValues<BlockColor>();
        // Filled once, one material per BlockColor value, and shared by the obstacles this entry's
        // template creates.
        var colorDatas = new ColorInteractableObjectBehavior.ColorData[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            var material = Lit($"Obstacle {colors[i]}", BlockColorPalette.GetColor(colors[i]), 0.8f);
            material.Surface = SurfaceType.Transparent;
            colorDatas[i] = new ColorInteractableObjectBehavior.ColorData(colors[i], material);
        }

        return new LevelInteractableObjectData
        {
            type = InteractableObjectType.ColorObstacle,
            template = new Prefab("Colour Obstacle", parent =>
            {
                var root = new SceneObject("Colour Obstacle", parent);
                var model = new SceneObject("Model", root.Transform);
                // Half of the mesh's 0.42 height, so a box centred on its origin rests on the
                // floor plane.
                model.Transform.LocalPosition = new Vector3(0f, 0.21f, 0f);
                var renderer = model.AddComponent<MeshRenderer>();
                renderer.Mesh = ObstacleMesh;
                var behavior = root.AddComponent<ColorInteractableObjectBehavior>();
                // No material is set on the renderer here; the behaviour receives it together with
                // the table of materials by colour.
                behavior.meshRenderer = renderer;
                behavior.colorDatas = colorDatas;
                return root;
            }),
        };
    }

    /// <summary>Fills the database entries the stock content provides: the effects and the colour obstacle.</summary>
    public static void RegisterDatabaseEntries(LevelDatabase database)
    {
        ChainTemplates.RegisterDatabaseEntries(database);
        SimpleEffectTemplates.RegisterDatabaseEntries(database);
        RopeScissorsTemplates.Register(database);
        GateEffectTemplates.RegisterDatabaseEntries(database);
        foreach (var entry in database.interactableObjects)
        {
            if (entry.type == InteractableObjectType.ColorObstacle)
            {
                // A template already in the database wins; only an empty slot is filled. The
                // search ends at the first colour obstacle entry, so the append below runs only
                // when there is none.
                entry.template ??= CreateColorObstacleEntry().template;
                return;
            }
        }

        database.interactableObjects = [.. database.interactableObjects, CreateColorObstacleEntry()];
    }

    /// <summary>The exit burst played along the gate while a block leaves.</summary>
    public static ParticleEntry CreateBlockDestructionParticle() => new(BlockDestructionParticle.PARTICLE_NAME, new Prefab("Block Destruction", parent =>
    {
        var obj = new SceneObject("Block Destruction", parent);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.Shape = EmitterShape.Cone;
        emitter.ConeAngle = 55f;
        emitter.BurstCount = 18;
        emitter.Duration = 0.4f;
        emitter.SpeedMin = 1.5f;
        emitter.SpeedMax = 3.5f;
        // Particles can live up to 0.7, longer than the emitter's 0.4 duration, so the object has
        // to outlast the duration for the last ones to shrink away.
        emitter.LifetimeMin = 0.35f;
        emitter.LifetimeMax = 0.7f;
        emitter.SizeStart = 0.2f;
        emitter.SizeEnd = 0.03f;
        emitter.Gravity = new Vector3(0f, -6f, 0f);
        emitter.Drag = 1.5f;
        return obj;
    }), 8);
}

/// <summary>A floor tile that takes the light or dark checker material from its cell.</summary>
public sealed class CheckerTile : Component
{
    public Material? lightMaterial;
    public Material? darkMaterial;

    protected override void Start() => Apply();

    /// <summary>Takes the material of the tile's cell now; the board merges its floor right after spawning.</summary>
    public void Apply()
    {
        // The world position decides the shade, so the tile must be in its final place before this
        // runs. Running it again at the same place gives the same result.
        var p = Transform.Position;
        // Rounding absorbs small position errors, and & 1 also works below zero, where % could
        // give -1. Cell (2, 3) sums to 5, parity 1, light; (2, 2) sums to 4, parity 0, dark; (-1,
        // 0) gives parity 1, light.
        var parity = ((int)MathF.Round(p.X) + (int)MathF.Round(p.Z)) & 1;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            renderer.SharedMaterial = parity == 0 ? darkMaterial : lightMaterial;
        }
    }
}
