/*
 * Supplies the data and object trees for the freeze, hammer and magnet power-ups. AddController is
 * the way in: it adds the PUController and gives it the database from CreateDatabase and its
 * activation sound. The hammer and magnet prefabs there hold BuildHammer and BuildMagnet as
 * delegates, which build a root with the behaviour, an animated model and a particle emitter, then
 * wire these into the behaviour's fields. Sounds are looked up through Clip at the moment the code
 * using them runs, so the audio registry should be ready first.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The shipped power-ups: their settings (prices, pack sizes, unlock levels) and the templates of their
/// behaviours with the hammer and magnet models. At 20 coins a won level, a pack of two costs 4 to 6 wins.
/// </summary>
public static class PowerUpTemplates
{
    public const string ACTIVATE_SOUND = "power_up_use";
    public const string FREEZE_SOUND = "freeze";
    public const string HAMMER_HIT_SOUND = "hammer_hit";
    public const string MAGNET_SOUND = "magnet_pull";

    /// <summary>
    /// Length of the whole swing. HitAngle splits it by share: 0.27 s to lift, 0.09 s to fall and
    /// 0.09 s to settle.
    /// </summary>
    public const float HAMMER_HIT_SECONDS = 0.45f;
    /// <summary>
    /// Shared by the appear and the disappear states, so the two last equally long.
    /// </summary>
    public const float MAGNET_SHOW_SECONDS = 0.3f;
    public const float MAGNET_MOVE_SPEED = 7f;

    private static readonly Color HandleColor = new(0.72f, 0.47f, 0.24f, 1f);
    private static readonly Color SteelColor = new(0.7f, 0.74f, 0.8f, 1f);
    private static readonly Color MagnetColor = new(0.91f, 0.26f, 0.25f, 1f);
    private static readonly Color SparkColor = new(0.75f, 0.9f, 1f, 1f);

    /// <summary>The settings of every kind in bar order: freeze, hammer, magnet.</summary>
    public static PUDatabase CreateDatabase() => new()
    {
        powerUps =
        [
            new PUFreezeTimerSettings
            {
                // The 10 seconds stand in three places, the announcement, the description and
                // timeFreezeDuration, and nothing links them, so change them together. The same
                // goes for the other kinds' texts and what their behaviours do. requiredLevel
                // counts from 1: PowerUpAnnouncements matches 4 against display index 3.
                type = PUType.FreezeTimer,
                icon = PowerUpIcons.Freeze,
                behaviorTemplate = new Prefab("Freeze Timer", p => Root<PUFreezeTimerBehavior>("Freeze Timer", p).SceneObject),
                customAudioClip = new OptionalSound { enabled = true, clip = Clip(FREEZE_SOUND) },
                announcementPopupData = Announcement("Freeze the timer: the clock stops for 10 seconds.", PowerUpIcons.Freeze),
                defaultAmount = 1,
                description = "Stops the timer for 10 seconds.",
                requiredLevel = 4,
                visualiseActiveState = true,
                backgroundColor = new Color(0.78f, 0.92f, 1f, 1f),
                purchaseOption = PUSettings.PurchaseType.Currency,
                currencyType = CurrencyType.Coins,
                price = 80,
                purchaseAmount = 2,
                floatingMessage = "Time frozen!",
                timeFreezeDuration = 10f,
            },
            new PUHammerSettings
            {
                type = PUType.Hammer,
                icon = PowerUpIcons.Hammer,
                behaviorTemplate = new Prefab("Hammer", BuildHammer),
                announcementPopupData = Announcement("The hammer: tap it, then tap a block to smash it.", PowerUpIcons.Hammer),
                defaultAmount = 1,
                description = "Smashes one block of your choice.",
                requiredLevel = 6,
                visualiseActiveState = true,
                backgroundColor = new Color(1f, 0.88f, 0.74f, 1f),
                purchaseOption = PUSettings.PurchaseType.Currency,
                currencyType = CurrencyType.Coins,
                price = 100,
                purchaseAmount = 2,
                floatingMessage = "Smash!",
            },
            new PUMagnetSettings
            {
                type = PUType.Magnet,
                icon = PowerUpIcons.Magnet,
                behaviorTemplate = new Prefab("Magnet", BuildMagnet),
                announcementPopupData = Announcement("The magnet: tap it, then tap a block to pull every block of its colour.", PowerUpIcons.Magnet),
                defaultAmount = 1,
                description = "Pulls every block of one colour off the board.",
                requiredLevel = 8,
                visualiseActiveState = true,
                backgroundColor = new Color(1f, 0.8f, 0.82f, 1f),
                purchaseOption = PUSettings.PurchaseType.Currency,
                currencyType = CurrencyType.Coins,
                price = 120,
                purchaseAmount = 2,
                floatingMessage = "Pulled!",
            },
        ],
    };

    /// <summary>Adds the power-up service to the game controller's object, with the shipped settings.</summary>
    public static PUController AddController(SceneObject owner)
    {
        // The database is assigned after AddComponent returns, so code that runs inside that call
        // cannot see it yet.
        var controller = owner.AddComponent<PUController>();
        controller.database = CreateDatabase();
        controller.activateSound = Clip(ACTIVATE_SOUND);
        return controller;
    }

    /// <summary>
    /// The flag is what PowerUpAnnouncements checks before it registers a pop-up. It fills in a
    /// preview only where none is set, so the icon given here is kept.
    /// </summary>
    private static FeatureAnnouncementPopupData Announcement(string text, Sprite icon) =>
        new() { showAnnouncementPopup = true, description = text, previewSprite = icon };

    /// <summary>
    /// Returns the component rather than the object, so a builder can set its fields and still
    /// reach the object through SceneObject.
    /// </summary>
    private static T Root<T>(string name, Transform? parent)
        where T : Component, new() => new SceneObject(name, parent).AddComponent<T>();

    /// <summary>
    /// The tree is root, then the animation object, then Model, Pivot and the two parts. The swing
    /// turns only Pivot, and the 1.5 scale sits on Model, so the offsets below are in unscaled
    /// units.
    /// </summary>
    private static SceneObject BuildHammer(Transform? parent)
    {
        var hammer = Root<PUHammerBehavior>("Hammer", parent);
        var root = hammer.SceneObject;

        var animationRoot = new SceneObject("Hammer Animation", root.Transform);
        var animation = animationRoot.AddComponent<HammerAnimationBehavior>();
        var animator = animationRoot.AddComponent<Animator>();
        var model = new SceneObject("Model", animationRoot.Transform);
        model.Transform.LocalScale = Vector3.One * 1.5f;
        // The swing turns about the handle's end, nearer the player; the head strikes at the root.
        var pivot = new SceneObject("Pivot", model.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, -0.35f, -1.05f);
        var handle = Part("Handle", pivot.Transform, HandleMesh, EnvironmentTemplates.Lit("Hammer Handle", HandleColor, 0.3f));
        // The handle is 1.1 long and centred at 0.5, so it reaches from -0.05, just behind the
        // pivot, to 1.05, the middle of the head.
        handle.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        var head = Part("Head", pivot.Transform, HeadMesh, EnvironmentTemplates.Lit("Hammer Head", SteelColor, 0.8f));
        // Cancels the pivot's z of -1.05, so a level hammer has its head right at the model's
        // origin in z. Change one without the other and the blow lands off the root.
        head.Transform.LocalPosition = new Vector3(0f, 0f, 1.05f);
        // Holds the pivot level, and so also clears whatever angle an interrupted swing left.
        animator.AddState(new AnimatorState(HammerAnimationBehavior.DEFAULT_STATE, 1f, (_, _) => pivot.Transform.LocalRotation = Quaternion.Identity, loop: true), isDefault: true);
        // HitAngle takes t as a share from 0 to 1 of the state's time. It ends at 0 degrees, the
        // same pose as the default state, so there is no jump between them.
        animator.AddState(new AnimatorState(HammerAnimationBehavior.HIT_STATE, HAMMER_HIT_SECONDS, (_, t) => pivot.Transform.LocalRotation = Mathf.Euler(HitAngle(t), 0f, 0f)));
        animation.animator = animator;
        animation.model = model;
        hammer.hammerAnimation = animation;

        // Hangs from the root beside the animated object, so neither the model's scale nor its
        // swing moves the burst.
        var particle = new SceneObject("Hit Particle", root.Transform).AddComponent<ParticleEmitter>();
        particle.Shape = EmitterShape.Sphere;
        particle.BurstCount = 26;
        particle.Duration = 0.3f;
        particle.SpeedMin = 2f;
        particle.SpeedMax = 5f;
        particle.LifetimeMin = 0.35f;
        particle.LifetimeMax = 0.75f;
        particle.SizeStart = 0.24f;
        particle.SizeEnd = 0.04f;
        particle.Gravity = new Vector3(0f, -9f, 0f);
        particle.Drag = 1.2f;
        hammer.hitParticle = particle;
        hammer.hammerHitSound = Clip(HAMMER_HIT_SOUND);
        return root;
    }

    /// <summary>The swing: lifted back over the first 60 %, then down hard past level and back.</summary>
    public static float HitAngle(float t)
    {
        if (t < 0.6f)
        {
            var u = t / 0.6f;
            // Fast at first, slowing towards the top: t = 0.3 gives u = 0.5 and -52.5 degrees, and
            // t = 0.6 would give the full -70.
            return -70f * (1f - (1f - u) * (1f - u));
        }

        var v = (t - 0.6f) / 0.4f;
        // Falls with growing speed from -70 to 8 degrees, then returns evenly to 0. The 78 is 70 +
        // 8, which makes the halves meet at v = 0.5; a new lift or overshoot angle must change it
        // too. At v = 0.25 the angle is -50.5.
        return v < 0.5f ? -70f + 78f * (v / 0.5f) * (v / 0.5f) : 8f * (1f - (v - 0.5f) / 0.5f);
    }

    /// <summary>
    /// Bar, legs and tips hang from Model, whose scale the animation states drive. The emitter
    /// hangs from the visuals object instead, so the pulsing and shrinking leave it alone.
    /// </summary>
    private static SceneObject BuildMagnet(Transform? parent)
    {
        var magnet = Root<PUMagnetBehavior>("Magnet", parent);
        // A brisk pull: at the class default a board-wide pull would hold the countdown for ten seconds.
        magnet.moveSpeed = MAGNET_MOVE_SPEED;
        var root = magnet.SceneObject;
        var visualsRoot = new SceneObject("Magnet Visuals", root.Transform);
        var visuals = visualsRoot.AddComponent<MagnetVisualsBehavior>();
        var animator = visualsRoot.AddComponent<Animator>();
        var model = new SceneObject("Model", visualsRoot.Transform);
        var red = EnvironmentTemplates.Lit("Magnet", MagnetColor, 0.6f);
        var steel = EnvironmentTemplates.Lit("Magnet Tip", SteelColor, 0.85f);
        // A U lying on its back, opening towards the board.
        var bottom = Part("Bottom", model.Transform, MagnetBarMesh, red);
        // The bar mesh is 1.1 long in z. Turned a quarter it lies along x from -0.55 to 0.55,
        // which is where the legs are placed.
        bottom.Transform.LocalRotation = Mathf.Euler(0f, 90f, 0f);
        foreach (var side in new[] { -0.55f, 0.55f })
        {
            var leg = Part("Leg", model.Transform, MagnetBarMesh, red);
            leg.Transform.LocalPosition = new Vector3(side, 0f, 0.5f);
            var tip = Part("Tip", model.Transform, MagnetTipMesh, steel);
            // The leg ends at 1.05 and the tip starts at 0.975, so they overlap and leave no gap.
            // The tip is 0.42 wide against the leg's 0.4, which keeps their faces from coinciding.
            tip.Transform.LocalPosition = new Vector3(side, 0f, 1.1f);
        }

        // A pulse of 4 % either way. The sine is 0 at both t = 0 and t = 1, so the loop has no
        // seam and starts at full size.
        animator.AddState(new AnimatorState(MagnetVisualsBehavior.DEFAULT_STATE, 1.2f, (_, t) =>
            model.Transform.LocalScale = Vector3.One * (1f + 0.04f * MathF.Sin(t * MathF.PI * 2f)), loop: true), isDefault: true);
        // Grows from nothing, then passes on to the default state, which starts at scale 1.
        animator.AddState(new AnimatorState(MagnetVisualsBehavior.APPEAR_STATE, MAGNET_SHOW_SECONDS, (_, t) =>
            model.Transform.LocalScale = Vector3.One * Ease.Interpolate(t, Ease.Type.BackOut), next: MagnetVisualsBehavior.DEFAULT_STATE));
        // Shrinks evenly to nothing: a quarter of the way through, the scale is 0.75.
        animator.AddState(new AnimatorState(MagnetVisualsBehavior.DISAPPEAR_STATE, MAGNET_SHOW_SECONDS, (_, t) =>
            model.Transform.LocalScale = Vector3.One * (1f - t)));
        animator.AddTransition(MagnetVisualsBehavior.DISAPPEAR_TRIGGER, null, MagnetVisualsBehavior.DISAPPEAR_STATE);

        var sparks = new SceneObject("Magnet Particle", visualsRoot.Transform);
        // Just beyond the tips, whose front faces are at 1.1 + 0.125 = 1.225.
        sparks.Transform.LocalPosition = new Vector3(0f, 0f, 1.3f);
        sparks.Transform.LocalRotation = Mathf.Euler(90f, 0f, 0f);
        var emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.Shape = EmitterShape.Cone;
        emitter.ConeAngle = 35f;
        emitter.Loop = true;
        // No burst, only the steady rate: at 40 a second and lives of 0.3 to 0.6 s, about 12 to 24
        // sparks are alive at once.
        emitter.BurstCount = 0;
        emitter.EmissionRate = 40f;
        emitter.SpeedMin = 1.5f;
        emitter.SpeedMax = 3f;
        emitter.LifetimeMin = 0.3f;
        emitter.LifetimeMax = 0.6f;
        emitter.SizeStart = 0.12f;
        emitter.SizeEnd = 0.02f;
        emitter.ColorStart = SparkColor;
        // The same colour with zero alpha, so sparks fade out without changing hue.
        emitter.ColorEnd = SparkColor.WithAlpha(0f);
        emitter.Gravity = Vector3.Zero;

        visuals.animator = animator;
        visuals.model = model;
        visuals.magnetParticleSystem = emitter;
        magnet.magnetVisuals = visuals;
        magnet.magnetEffectSound = Clip(MAGNET_SOUND);
        return root;
    }

    /// <summary>
    /// Read through MeshLibrary.Current at each use instead of being kept in a static field, so no
    /// mesh of an earlier library is held here. The sizes of these four meshes are tied to the
    /// offsets in the builders.
    /// </summary>
    private static Mesh HandleMesh => MeshLibrary.Current.Get("PowerUpTemplates.HandleMesh", static () => Primitives.RoundedBox(new Vector3(0.16f, 0.16f, 1.1f), 0.07f, 2, "Hammer Handle"));

    private static Mesh HeadMesh => MeshLibrary.Current.Get("PowerUpTemplates.HeadMesh", static () => Primitives.RoundedBox(new Vector3(0.8f, 0.38f, 0.38f), 0.08f, 2, "Hammer Head"));

    private static Mesh MagnetBarMesh => MeshLibrary.Current.Get("PowerUpTemplates.MagnetBarMesh", static () => Primitives.RoundedBox(new Vector3(0.4f, 0.4f, 1.1f), 0.12f, 2, "Magnet Bar"));

    private static Mesh MagnetTipMesh => MeshLibrary.Current.Get("PowerUpTemplates.MagnetTipMesh", static () => Primitives.RoundedBox(new Vector3(0.42f, 0.42f, 0.25f), 0.06f, 2, "Magnet Tip"));

    private static MeshRenderer Part(string name, Transform parent, Mesh mesh, Material material)
    {
        var obj = new SceneObject(name, parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        // The material is shared, not copied: the magnet's bar and both legs get the same one, so
        // a change to it shows on all three.
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Gives null while the audio controller or its registry is not there, so the power-ups can
    /// still be built, only with those sounds left unset. A clip is not looked up again later for
    /// an object already built.
    /// </summary>
    private static AudioClip? Clip(string name) => AudioController.IsInitialized && AudioController.Instance?.Registry != null ? AudioController.GetClip(name) : null;
}
