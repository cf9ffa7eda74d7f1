/*
 * Supplies the scene objects behind the lock-and-key effects as prefabs whose delegates assemble
 * them from rounded boxes. RegisterDatabaseEntries is the way in: it hands the effect creators to
 * the level database. The chain creators give their effect an array of padlock templates, one per
 * block shape or gate size, and the effect picks one when it is applied. Block and gate padlocks
 * both come from BuildPadlock, which wires its parts into a ChainVisualsBehavior for ChainLock to
 * drive. Meshes and materials are taken from the current MeshLibrary by key, so padlocks share
 * them.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The stock looks of the lock-and-key effects, built in code: a gold padlock with a large dark number and
/// steel chains around the block, the same padlock on chained gates, a gold key, and the own-colour plate a
/// shelled block shows on top; with their particles and database entries.
/// </summary>
public static class ChainTemplates
{
    public const string KEY_PARTICLE = "Key Spark";
    public const string LOCK_PARTICLE = "Lock Break";
    public const float NUMBER_HEIGHT = 0.46f;
    /// <summary>
    /// Gate padlocks are made for sizes 1 up to and including this number.
    /// </summary>
    public const int GATE_VISUAL_SIZES = 4;
    /// <summary>
    /// Distance between link centres. Links are 0.2 long, so neighbours overlap by 0.04 and the
    /// chain shows no gaps.
    /// </summary>
    public const float LINK_STEP = 0.16f;

    /// <summary>The padlock body's width.</summary>
    public const float LOCK_WIDTH = 0.74f;

    /// <summary>A block's padlock is drawn this much smaller, so the block's colour shows around it on one cell too.</summary>
    public const float BLOCK_LOCK_SCALE = 0.8f;

    /// <summary>
    /// Also colours the lock's particle burst, as KeyColor does the key's, so object and sparks
    /// change together.
    /// </summary>
    public static readonly Color LockColor = Color.FromHex("#F0A81E");
    public static readonly Color ShackleColor = Color.FromHex("#C9CED6");
    public static readonly Color ChainColor = Color.FromHex("#A7AFBA");
    public static readonly Color NumberColor = Color.FromHex("#2A1C08");
    public static readonly Color KeyColor = Color.FromHex("#D08A10");

    /// <summary>
    /// Chains have a cache group of their own because they are keyed by length and axis, while the
    /// other meshes here are single entries with a fixed name.
    /// </summary>
    private const string CHAIN_MESHES = "ChainTemplates.Chain";

    private sealed record Materials(Material Lock, Material Shackle, Material Chain, Material Number, Material Key);

    /// <summary>
    /// One set serves all padlocks and keys. Changing a property on one of these materials at run
    /// time would show on everything that uses it; copy the material first, as BombEffectBehavior
    /// does. The arguments follow the record's order, and since all five have the same type, a swap
    /// would compile unnoticed.
    /// </summary>
    private static Materials Mats => MeshLibrary.Current.Get("ChainTemplates.Materials", static () => new Materials(
        Glossy("Padlock", LockColor, 0.12f),
        Glossy("Shackle", ShackleColor, 0.2f),
        Glossy("Chain", ChainColor, 0.1f),
        EnvironmentTemplates.Lit("Padlock Number", NumberColor, 0.2f),
        Glossy("Key", KeyColor, 0.05f)));

    private static Material Glossy(string name, Color color, float emission)
    {
        var material = EnvironmentTemplates.Lit(name, color, 0.7f);
        // One number fills x, y and z alike, so a caller chooses a strength and not a tint.
        material.SetVector("_Emission", new Vector4(emission, emission, emission, 0f));
        return material;
    }

    private static Mesh LockBody => MeshLibrary.Current.Get("ChainTemplates.LockBody", static () => Primitives.RoundedBox(new Vector3(LOCK_WIDTH, 0.22f, 0.62f), 0.09f, 2, "Padlock"));

    // A flat U behind the body, open towards it; its pivot is the left post so it swings open from there.
    private static Mesh Shackle => MeshLibrary.Current.Get("ChainTemplates.Shackle", static () => GateEffectMeshes.Merge("Shackle",
    [
        (Primitives.RoundedBox(new Vector3(0.09f, 0.09f, 0.26f), 0.04f, 1), new Vector3(0f, 0f, 0.13f)),
        (Primitives.RoundedBox(new Vector3(0.09f, 0.09f, 0.26f), 0.04f, 1), new Vector3(0.36f, 0f, 0.13f)),
        (Primitives.RoundedBox(new Vector3(0.45f, 0.09f, 0.09f), 0.04f, 1), new Vector3(0.18f, 0f, 0.26f)),
    ]));

    /// <summary>
    /// The first four boxes form the square ring of the handle, the fifth is the shaft running
    /// towards negative z, and the last two are teeth on its positive x side.
    /// </summary>
    private static Mesh KeyMesh => MeshLibrary.Current.Get("ChainTemplates.KeyMesh", static () => GateEffectMeshes.Merge("Key",
    [
        (Primitives.RoundedBox(new Vector3(0.32f, 0.08f, 0.08f), 0.035f, 1), new Vector3(0f, 0f, 0.3f)),
        (Primitives.RoundedBox(new Vector3(0.32f, 0.08f, 0.08f), 0.035f, 1), new Vector3(0f, 0f, 0.06f)),
        (Primitives.RoundedBox(new Vector3(0.08f, 0.08f, 0.32f), 0.035f, 1), new Vector3(-0.12f, 0f, 0.18f)),
        (Primitives.RoundedBox(new Vector3(0.08f, 0.08f, 0.32f), 0.035f, 1), new Vector3(0.12f, 0f, 0.18f)),
        (Primitives.RoundedBox(new Vector3(0.08f, 0.08f, 0.5f), 0.035f, 1), new Vector3(0f, 0f, -0.2f)),
        (Primitives.RoundedBox(new Vector3(0.14f, 0.08f, 0.06f), 0.025f, 1), new Vector3(0.1f, 0f, -0.36f)),
        (Primitives.RoundedBox(new Vector3(0.1f, 0.08f, 0.06f), 0.025f, 1), new Vector3(0.08f, 0f, -0.24f)),
    ]));

    /// <summary>A straight chain of alternating links, <paramref name="length"/> long along x or z; cached by length in hundredths.</summary>
    private static Mesh Chain(float length, bool alongZ)
    {
        // Rounding, not truncating, keeps float error from splitting equal lengths: 0.95 along x
        // gives (95, 0) even if the product lands just under 95. The axis belongs in the key
        // because the boxes differ between x and z. Lengths that round alike share the mesh built
        // first.
        var key = ((int)MathF.Round(length * 100f), alongZ ? 1 : 0);
        var library = MeshLibrary.Current;
        if (library.TryGet<(int, int), Mesh>(CHAIN_MESHES, key, out var cached))
        {
            return cached;
        }

        // Links along z are the same boxes turned a quarter: their x and z sizes swap.
        var flat = Primitives.RoundedBox(alongZ ? new Vector3(0.1f, 0.05f, 0.2f) : new Vector3(0.2f, 0.05f, 0.1f), 0.025f, 1);
        // The same link stood on its edge: height and narrow side trade 0.05 for 0.1. Alternating
        // the two makes the row read as a chain.
        var edge = Primitives.RoundedBox(alongZ ? new Vector3(0.05f, 0.1f, 0.2f) : new Vector3(0.2f, 0.1f, 0.05f), 0.025f, 1);
        // Whole links only, and at least one, so a length shorter than a step still gives a mesh.
        // A length of 0.95 holds 5.9 steps and gets 5 links.
        var count = Math.Max(1, (int)(length / LINK_STEP));
        var parts = new (Mesh, Vector3)[count];
        for (var i = 0; i < count; i++)
        {
            // Centres start half a step in from the negative end: for 0.95 they run from -0.395 to
            // 0.245.
            var d = -length * 0.5f + LINK_STEP * (i + 0.5f);
            parts[i] = ((i & 1) == 0 ? flat : edge, alongZ ? new Vector3(0f, 0f, d) : new Vector3(d, 0f, 0f));
        }

        // Merged into one mesh, so a chain needs a single renderer however many links it has.
        return library.Add(CHAIN_MESHES, key, GateEffectMeshes.Merge("Chain", parts));
    }

    /// <summary>
    /// The position is local to the parent. The material is assigned as shared, not copied per
    /// part.
    /// </summary>
    private static SceneObject Part(string name, Transform parent, Mesh mesh, Material material, Vector3 position)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return obj;
    }

    /// <summary>The padlock with its number, and chains as long as given along x and z (none when a length is 0).</summary>
    private static SceneObject BuildPadlock(Transform? parent, float chainX, float chainZ, Vector3 chainZOffset)
    {
        var m = Mats;
        var root = new SceneObject("Chain Visuals", parent);
        // Must sit on the root itself: the block and gate templates fetch it from there with
        // GetComponent right after building.
        var visuals = root.AddComponent<ChainVisualsBehavior>();
        // Created even when both lengths are 0, so chainsObject is set for every padlock. Being a
        // sibling of the padlock, it keeps its size when the padlock alone is scaled.
        var chains = new SceneObject("Chains", root.Transform);
        if (chainX > 0f)
        {
            Part("Chain X", chains.Transform, Chain(chainX, false), m.Chain, new Vector3(0f, 0.04f, 0f));
        }

        if (chainZ > 0f)
        {
            // Lies 0.02 higher than the x chain, so the flat faces of the two do not share a plane
            // where they cross.
            Part("Chain Z", chains.Transform, Chain(chainZ, true), m.Chain, chainZOffset + new Vector3(0f, 0.06f, 0f));
        }

        var lockObject = new SceneObject("Padlock", root.Transform);
        lockObject.Transform.LocalPosition = new Vector3(0f, 0.14f, -0.06f);
        Part("Body", lockObject.Transform, LockBody, m.Lock, Vector3.Zero);
        // The pivot is the left post, so -0.18 puts the posts at -0.18 and 0.18, even about the
        // body's middle. At z 0.26 they start 0.05 inside the body, whose edge is at 0.31.
        var shackle = Part("Shackle", lockObject.Transform, Shackle, m.Shackle, new Vector3(-0.18f, 0.02f, 0.26f));
        var scale = NUMBER_HEIGHT / GateEffectMeshes.GLYPH_HEIGHT;
        // The width limit is given in unscaled glyph units, hence the division: once scaled, the
        // number may take 0.6 of the body's 0.74.
        var number = DigitsDisplay.Create(lockObject.Transform, m.Number, scale, maxWidth: (LOCK_WIDTH - 0.14f) / scale);
        // 0.11 is half the body's thickness of 0.22, which puts the digits on its upper face.
        number.Transform.LocalPosition = new Vector3(0f, 0.11f, -0.02f);
        visuals.amountText = number;
        visuals.lockObject = lockObject;
        visuals.shackleTransform = shackle.Transform;
        visuals.chainsObject = chains;
        return root;
    }

    /// <summary>
    /// ChainEffectBehavior looks these entries up by block type. A type without a figure gets no
    /// entry, and a chain on such a block logs an error and is disabled.
    /// </summary>
    public static ChainVisualsData[] CreateBlockChainVisuals()
    {
        var types = Enum.GetValues<BlockType>();
        var result = new List<ChainVisualsData>();
        foreach (var type in types)
        {
            if (!BlockShapes.TryGetFigure(type, out var figure))
            {
                continue;
            }

            var horizontal = figure.GetHorizontalCenterBounds();
            var vertical = figure.GetVerticalCenterBounds();
            // Bounds span whole cells, so the chains end just inside the block's edges.
            var chainX = horizontal.Extents.X * 2f - 0.05f;
            var chainZ = vertical.Extents.Z * 2f - 0.05f;
            // The effect stands at the centre of the horizontal bounds, which need not be the
            // centre of the vertical ones. This offset moves the z chain there: with centres at x
            // 1 and x 0.5 it shifts by -0.5.
            var zOffset = new Vector3(vertical.Center.X - horizontal.Center.X, 0f, vertical.Center.Z - horizontal.Center.Z);
            result.Add(new ChainVisualsData
            {
                blockType = type,
                visualsOffset = new Vector3(0f, BlockMeshBuilder.DEFAULT_HEIGHT, 0f),
                visualsTemplate = new Prefab($"Chain {type}", parent =>
                {
                    var root = BuildPadlock(parent, chainX, chainZ, zOffset);
                    // Only the padlock shrinks, its body from 0.74 to about 0.59 wide; the chains
                    // must keep the length measured from the shape.
                    root.GetComponent<ChainVisualsBehavior>()!.lockObject!.Transform.LocalScale = new Vector3(BLOCK_LOCK_SCALE);
                    return root;
                }),
            });
        }

        return result.ToArray();
    }

    public static GateChainVisualsData[] CreateGateChainVisuals()
    {
        var result = new GateChainVisualsData[GATE_VISUAL_SIZES];
        for (var i = 0; i < GATE_VISUAL_SIZES; i++)
        {
            // A copy made inside the loop, because the delegate below may run after the loop has
            // ended. Capturing i itself would give every template its final value.
            var size = i + 1;
            result[i] = new GateChainVisualsData
            {
                gateSize = size,
                visualsTemplate = new Prefab($"Gate Chain {size}", parent =>
                {
                    // Gates get a z chain only, 0.1 shorter than the gate: 0.9 for size 1, 3.9 for
                    // size 4.
                    var root = BuildPadlock(parent, 0f, size - 0.1f, Vector3.Zero);
                    root.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
                    TurnFace(root.GetComponent<ChainVisualsBehavior>()!.lockObject!.Transform);
                    return root;
                }),
            };
        }

        return result;
    }

    /// <summary>
    /// A gate turns its padlock half round so that it faces one way on every side of the board; the padlock's face
    /// is turned back inside it, so the shackle stays on top and the number upright.
    /// </summary>
    private static void TurnFace(Transform lockObject)
    {
        var face = new SceneObject("Face", lockObject);
        face.Transform.LocalRotation = Mathf.Euler(0f, 180f, 0f);
        // Face was added last, so child 0 is always a part still to be moved, and the loop ends
        // when Face alone remains. Passing false keeps each part's local pose, so the parts turn
        // with Face. The outer object stays the one that ChainVisualsBehavior refers to.
        while (lockObject.ChildCount > 1)
        {
            lockObject.GetChild(0).SetParent(face.Transform, false);
        }
    }

    /// <summary>
    /// The effect object draws nothing itself: its padlock is created under it in OnCreated, once
    /// the block's shape is known.
    /// </summary>
    public static Prefab CreateChainEffect() => new("Chain Effect", parent =>
    {
        var obj = new SceneObject("Chain Effect", parent);
        obj.AddComponent<ChainEffectBehavior>().chainVisualsData = CreateBlockChainVisuals();
        return obj;
    });

    public static Prefab CreateGateChainEffect() => new("Gate Chain Effect", parent =>
    {
        var obj = new SceneObject("Gate Chain Effect", parent);
        obj.AddComponent<ChainGateEffectBehavior>().chainVisualsData = CreateGateChainVisuals();
        return obj;
    });

    public static Prefab CreateKeyEffect() => new("Key Effect", parent =>
    {
        var obj = new SceneObject("Key Effect", parent);
        var effect = obj.AddComponent<KeyEffectBehavior>();
        // The key is 0.08 thick, so lifting its middle by 0.06 leaves 0.02 between it and the
        // block's top. It is a child object, so its movement component sits apart from the
        // effect's own transform.
        var key = Part("Key", obj.Transform, KeyMesh, Mats.Key, new Vector3(0f, BlockMeshBuilder.DEFAULT_HEIGHT + 0.06f, 0f));
        key.Transform.LocalRotation = Mathf.Euler(0f, 35f, 0f);
        var movement = key.AddComponent<KeyMovementBehavior>();
        movement.moveOffset = new Vector3(0f, 0.12f, 0f);
        movement.baseRotation = new Vector3(0f, 0f, 0f);
        movement.targetRotation = new Vector3(0f, 90f, 0f);
        effect.keyBehavior = movement;
        return obj;
    });

    public static Prefab CreateLayerEffect() => new("Layer Effect", parent =>
    {
        var obj = new SceneObject("Layer Effect", parent);
        var effect = obj.AddComponent<LayerEffectBehavior>();
        effect.yOffset = BlockMeshBuilder.DEFAULT_HEIGHT - 0.02f;
        // LayerVisuals is passed as a method, not called here, because the plate style it needs is
        // supplied by LevelSkins.
        effect.skins = LevelSkins.LayerSkins(LayerVisuals);
        return obj;
    });

    private static LayerEffectBehavior.VisualData[] LayerVisuals(BlockMeshBuilder.Style plateStyle)
    {
        var result = new List<LayerEffectBehavior.VisualData>();
        foreach (var type in Enum.GetValues<BlockType>())
        {
            if (!BlockShapes.TryGetFigure(type, out var figure))
            {
                continue;
            }

            // A new list for each shape, since the template's delegate holds on to it and reads it
            // when the plate is built. Cells are stored as column, then row.
            var cells = new List<Vector2Int>();
            for (var r = 0; r < figure.size.y; r++)
            {
                for (var c = 0; c < figure.size.x; c++)
                {
                    if (figure.IsFilled(c, r))
                    {
                        cells.Add(new Vector2Int(c, r));
                    }
                }
            }

            // A figure with no filled cell would leave the plate without anything to build.
            if (cells.Count == 0)
            {
                continue;
            }

            // Built when a shelled block of this shape first appears in this skin, then shared.
            result.Add(new LayerEffectBehavior.VisualData
            {
                blockType = type,
                template = new Prefab($"Layer {type}", parent =>
                {
                    var plate = new SceneObject("Own Colour", parent);
                    // Only the mesh is set: the template is chosen by shape and skin and knows no
                    // block colour, so the material is left open.
                    plate.AddComponent<MeshRenderer>().Mesh = BlockMeshBuilder.GetOrBuild(cells, plateStyle);
                    return plate;
                }),
            });
        }

        return result.ToArray();
    }

    /// <summary>Gives the database its lock-and-key templates, keeping entries (and their announcements) the data file already has.</summary>
    public static void RegisterDatabaseEntries(LevelDatabase database)
    {
        // The creators are passed as methods, so a prefab need only be made where the database has
        // none.
        database.FillEffectTemplate(BlockEffectType.Chain, CreateChainEffect);
        database.FillEffectTemplate(BlockEffectType.Key, CreateKeyEffect);
        database.FillEffectTemplate(BlockEffectType.Layered, CreateLayerEffect);
        database.FillGateEffectTemplate(GateEffectType.Chains, CreateGateChainEffect);
    }

    public static ParticleEntry CreateKeyParticle() => Burst(KEY_PARTICLE, KeyColor, 14, 0.35f);

    public static ParticleEntry CreateLockParticle() => Burst(LOCK_PARTICLE, LockColor, 24, 0.55f);

    private static ParticleEntry Burst(string name, Color color, int count, float duration) => new(name, new Prefab(name, parent =>
    {
        var obj = new SceneObject(name, parent);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.Shape = EmitterShape.Sphere;
        emitter.BurstCount = count;
        emitter.Duration = duration;
        emitter.SpeedMin = 1.2f;
        emitter.SpeedMax = 3f;
        emitter.LifetimeMin = 0.25f;
        // The duration is also the longest particle life, so it should not go below the minimum of
        // 0.25; the two bursts here use 0.35 and 0.55.
        emitter.LifetimeMax = duration;
        emitter.SizeStart = 0.14f;
        emitter.SizeEnd = 0.02f;
        emitter.ColorStart = color;
        // Fades to the same colour at zero alpha, so only the opacity changes and the hue stays.
        emitter.ColorEnd = color.WithAlpha(0f);
        emitter.Gravity = new Vector3(0f, -5f, 0f);
        emitter.Drag = 1.2f;
        return obj;
    }), 4);
}
