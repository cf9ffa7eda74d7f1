using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The stock look of the gate stars, doors and ice and of the glue connectors: meshes built in code, lit
/// like the board, and the database entries that hand them to the spawner.
/// </summary>
public static class GateEffectTemplates
{
    public const string ICE_TURN_SOUND = "gate_ice_turn";
    public const string ICE_DISABLE_SOUND = "gate_ice_break";

    public static readonly Color StarColor = Color.FromHex("#FFC93C");
    public static readonly Color DoorColor = Color.FromHex("#6F6888");
    public static readonly Color IceColor = Color.FromHex("#BFE8FF");
    public static readonly Color IceDigitColor = Color.FromHex("#FFFFFF");

    /// <summary>The dark rim around the white numbers on ice, so they read on every gate and block colour.</summary>
    public static readonly Color DigitOutlineColor = Color.FromHex("#16264A");

    /// <summary>The door visual made for each of these gate sizes; larger gates take the largest.</summary>
    public static readonly int[] DoorSizes = [1, 2, 3, 4, 5, 6];


    // One cell long along z, stretched to the gate's length; a little wider than the gate across it.
    private static Mesh IceChunkMesh => MeshLibrary.Current.Get("GateEffectTemplates.IceChunkMesh", static () => Primitives.RoundedBox(new Vector3(0.54f, 0.16f, 1f), 0.06f, 2, "Ice Chunk"));

    // One half of the connector: from the shared edge 0.28 into its block's cell, lying on the block tops.
    private static Mesh ConnectorHalfMesh => MeshLibrary.Current.Get("GateEffectTemplates.ConnectorHalfMesh", static () => GateEffectMeshes.Offset(
        Primitives.RoundedBox(new Vector3(0.42f, 0.1f, 0.28f), 0.04f, 2, "Connector Half"),
        new Vector3(0f, BlockMeshBuilder.DEFAULT_HEIGHT - GameConsts.BLOCK_HEIGHT + 0.03f, 0.14f)));

    /// <summary>Adds the stars, doors and ice gate entries and the combined block entry where the database lacks them, and their templates where missing.</summary>
    public static void RegisterDatabaseEntries(LevelDatabase database)
    {
        database.FillGateEffectTemplate(GateEffectType.Stars, CreateStarsTemplate);
        database.FillGateEffectTemplate(GateEffectType.Doors, CreateDoorsTemplate);
        database.FillGateEffectTemplate(GateEffectType.Ice, CreateIceTemplate);
        database.FillEffectTemplate(BlockEffectType.Combines, CreateCombinedTemplate);
    }

    public static Prefab CreateStarsTemplate()
    {
        var gold = EnvironmentTemplates.Lit("Gate Star", StarColor, 0.7f);
        gold.SetVector("_Emission", new Vector4(0.25f, 0.18f, 0.02f, 0f));
        var star = new Prefab("Gate Star", parent =>
        {
            var root = new SceneObject("Gate Star", parent);
            // Raised over the gate's top rather than floating at block height, so it reads as the gate's.
            var model = Renderer("Star", root.Transform, GateEffectMeshes.Star, gold);
            // The subtraction cancels a root placed at BLOCK_HEIGHT: the star's base then ends at
            // 0.12 + 0.02 = 0.14, just clear of the gate slab. Without the 0.02 the two surfaces
            // would coincide.
            model.Transform.LocalPosition = new Vector3(0f, FrameMeshBuilder.GATE_HEIGHT + 0.02f - GameConsts.BLOCK_HEIGHT, 0f);
            model.Transform.LocalScale = new Vector3(1.15f, 1f, 1.15f);
            return root;
        });
        return new Prefab("Stars Gate Effect", parent =>
        {
            var root = new SceneObject("Stars Gate Effect", parent);
            root.AddComponent<StarsGateEffectBehavior>().visualsTemplate = star;
            return root;
        });
    }

    public static Prefab CreateDoorsTemplate()
    {
        var material = EnvironmentTemplates.Lit("Door", DoorColor, 0.45f);
        var visuals = new DoorsVisualsData[DoorSizes.Length];
        for (var i = 0; i < DoorSizes.Length; i++)
        {
            var size = DoorSizes[i];
            visuals[i] = new DoorsVisualsData(size, new Prefab($"Doors {size}", parent =>
            {
                var root = new SceneObject($"Doors {size}", parent);
                var left = new SceneObject("Left Door", root.Transform);
                Renderer("Leaf", left.Transform, GateEffectMeshes.DoorLeaf(size), material);
                var right = new SceneObject("Right Door", root.Transform);
                var rightLeaf = Renderer("Leaf", right.Transform, GateEffectMeshes.DoorLeaf(size), material);
                rightLeaf.Transform.LocalRotation = Mathf.Euler(0f, 180f, 0f);
                var behavior = root.AddComponent<DoorsGateDefaultVisualsBehavior>();
                behavior.leftDoorTransform = left.Transform;
                behavior.rightDoorTransform = right.Transform;
                return root;
            }));
        }

        return new Prefab("Doors Gate Effect", parent =>
        {
            var root = new SceneObject("Doors Gate Effect", parent);
            var doors = root.AddComponent<DoorsGateEffectBehavior>();
            doors.doorsVisualsDatas = visuals;

            // The arrow rides over the closed bars, so the gate still shows where it leads.
            doors.arrowYOffset = GateEffectMeshes.DOOR_HEIGHT + 0.04f - FrameMeshBuilder.GATE_HEIGHT;
            return root;
        });
    }

    public static Prefab CreateIceTemplate()
    {
        // The gate under the ice keeps its colour (the effect tints this by it); the chunk over it is thin frost.
        var ice = EnvironmentTemplates.Lit("Gate Ice", IceColor, 0.9f);
        ice.SetVector("_Emission", new Vector4(0.04f, 0.06f, 0.08f, 0f));
        var chunk = EnvironmentTemplates.Lit("Gate Ice Chunk", IceColor.WithAlpha(0.16f), 0.9f);
        chunk.Surface = SurfaceType.Transparent;
        var digits = EnvironmentTemplates.Lit("Gate Ice Digits", IceDigitColor, 0.3f);
        digits.SetVector("_Emission", new Vector4(0.3f, 0.3f, 0.3f, 0f));
        var outline = EnvironmentTemplates.Lit("Gate Ice Digit Outline", DigitOutlineColor, 0.2f);
        return new Prefab("Gate Ice Effect", parent =>
        {
            var root = new SceneObject("Gate Ice Effect", parent);
            var effect = root.AddComponent<GateIceEffectBehavior>();
            effect.iceChunk = Renderer("Ice Chunk", root.Transform, IceChunkMesh, chunk).GetComponent<MeshRenderer>();
            effect.iceChunk!.Transform.LocalPosition = new Vector3(0f, 0.14f, 0f);
            effect.iceMaterial = ice;
            var text = DigitsDisplay.Create(root.Transform, digits, 0.95f, outline);
            text.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
            effect.turnsText = text;
            effect.turnSound = ICE_TURN_SOUND;
            effect.disableSound = ICE_DISABLE_SOUND;
            effect.turnParticle = IceBurst(root.Transform, "Ice Turn", 10, 0.18f);
            effect.disableParticle = IceBurst(root.Transform, "Ice Break", 28, 0.26f);
            return root;
        });
    }

    public static Prefab CreateCombinedTemplate()
    {
        var connector = new Prefab("Connector", parent =>
        {
            var root = new SceneObject("Connector", parent);
            var visuals = root.AddComponent<CombinedEffectVisuals>();
            // Both halves start without a material, and their renderers are handed to the visuals
            // component. Half A covers z 0 to 0.28; half B is the same mesh turned half round,
            // covering 0 to -0.28, so they meet at the shared edge.
            visuals.blockAMeshRenderer = Renderer("Half A", root.Transform, ConnectorHalfMesh, null).GetComponent<MeshRenderer>();
            var b = Renderer("Half B", root.Transform, ConnectorHalfMesh, null);
            b.Transform.LocalRotation = Mathf.Euler(0f, 180f, 0f);
            visuals.blockBMeshRenderer = b.GetComponent<MeshRenderer>();
            return root;
        });
        return new Prefab("Combined Effect", parent =>
        {
            var root = new SceneObject("Combined Effect", parent);
            root.AddComponent<CombinedEffectBehavior>().combinedObjectTemplate = connector;
            return root;
        });
    }

    /// <summary>
    /// Returns the scene object rather than the renderer, so callers can place or turn it.
    /// </summary>
    private static SceneObject Renderer(string name, Transform parent, Mesh mesh, Material? material)
    {
        var obj = new SceneObject(name, parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return obj;
    }

    private static ParticleEmitter IceBurst(Transform parent, string name, int count, float size)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.Shape = EmitterShape.Sphere;
        emitter.BurstCount = count;
        emitter.Duration = 0.3f;
        emitter.SpeedMin = 1f;
        emitter.SpeedMax = 2.8f;
        emitter.LifetimeMin = 0.3f;
        emitter.LifetimeMax = 0.6f;
        emitter.SizeStart = size;
        emitter.SizeEnd = 0.02f;
        emitter.ColorStart = Color.White;
        emitter.ColorEnd = IceColor.WithAlpha(0f);
        // Leaving drag aside, a piece thrown straight up at the top speed of 2.8 peaks after 2.8 /
        // 7 = 0.4 seconds, so the longest-lived pieces, at 0.6, are already falling as they shrink
        // and fade out.
        emitter.Gravity = new Vector3(0f, -7f, 0f);
        emitter.Drag = 1.2f;
        return emitter;
    }
}
