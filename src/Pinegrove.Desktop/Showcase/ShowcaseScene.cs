/*
 * Builds a fixed demonstration scene in code: camera, light, meshes, a particle emitter and a
 * small interface. Scenes.Build registers Build as the scene's builder under NAME when the
 * showcase is requested. Build places the 3D objects through AddMesh and then calls BuildUI, which
 * lays out the card and the button through UIObject. No state is kept between calls; the only
 * later behaviour defined here is the button's click handler.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Desktop.Showcase;

/// <summary>
/// The first scene until the game's own arrive: a floor seen from above, a lit rounded block, a block cut
/// by a clipping plane, a translucent block over a dark stripe, sparkles now and then, and a title card
/// with a button.
/// </summary>
public static class ShowcaseScene
{
    public const string NAME = "Showcase";
    /// <summary>
    /// These constants name the scene objects, and AddMesh gives the material the same name as its
    /// object.
    /// </summary>
    public const string LIT_BLOCK = "Lit Block";
    public const string CLIPPED_BLOCK = "Clipped Block";
    public const string TRANSLUCENT_BLOCK = "Translucent Block";
    public const string STRIPE = "Stripe";
    public const string TITLE = "Title";
    public const string SUBTITLE = "Subtitle";
    public const string CARD = "Card";
    public const string PLAY_BUTTON = "Play Button";
    public const string PLAY_LABEL = "Play Label";

    public static readonly Color BackgroundColor = Color.FromHex("#BFE3F2");
    public static readonly Color FloorColor = Color.FromHex("#B9D8A4");
    public static readonly Color StripeColor = Color.FromHex("#4A3B5C");
    public static readonly Color LitColor = Color.FromHex("#F2735B");
    public static readonly Color ClippedColor = Color.FromHex("#35B8A8");
    /// <summary>
    /// The half opacity goes together with the transparent surface type that Build sets on this
    /// block's material.
    /// </summary>
    public static readonly Color TranslucentColor = Color.FromHex("#3D7BF2").WithAlpha(0.5f);
    public static readonly Color CardColor = Color.FromHex("#FFFDF8");
    public static readonly Color TitleColor = Color.FromHex("#3A2E4F");
    public static readonly Color ButtonColor = Color.FromHex("#4CC36B");

    public static void Build(Scene scene)
    {
        RenderSettings.AmbientLight = new Color(0.46f, 0.48f, 0.55f);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = BackgroundColor;
        cameraObject.Transform.Position = new Vector3(0f, 9f, -5.2f);
        // Set after the position, since the direction to the target depends on where the camera
        // stands.
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 0.9f));

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.9f);
        light.Intensity = 0.7f;
        sun.Transform.Rotation = Mathf.Euler(55f, -35f, 0f);

        // A hair below the blocks, so the inside of a cut block never fights the floor for depth.
        AddMesh("Floor", Primitives.Plane(60f, 60f), new Vector3(0f, -0.005f, 0f), Quaternion.Identity, FloorColor, 0.1f);
        // For a cube of side 1, the height of 0.02 centred at 0.01 spans y from 0 to 0.02, just
        // above the floor at -0.005.
        AddMesh(STRIPE, Primitives.Cube(), new Vector3(0f, 0.01f, 1.2f), Quaternion.Identity, StripeColor, 0.2f)
            .Transform.LocalScale = new Vector3(0.3f, 0.02f, 3.6f);

        // One mesh serves both the lit and the clipped block, so a change to its shape shows in
        // both. It is 1 unit high, so a centre at y = 0.5 puts its base at 0.
        var blockMesh = Primitives.RoundedBox(new Vector3(1.3f, 1f, 1.3f), 0.16f, 3, "Block");
        AddMesh(LIT_BLOCK, blockMesh, new Vector3(-1.25f, 0.5f, -0.7f), Mathf.Euler(0f, 25f, 0f), LitColor, 0.6f);

        var clipped = AddMesh(CLIPPED_BLOCK, blockMesh, new Vector3(1.25f, 0.5f, -0.7f), Quaternion.Identity, ClippedColor, 0.6f);
        // The clipping values go into a property block on this one renderer, so the lit block,
        // which shares the mesh, stays whole.
        var clip = new MaterialPropertyBlock();
        clip.SetColor(Material.BASE_COLOR, ClippedColor);
        // The plane passes through the block's centre and faces along x, so it cuts the block in
        // half. The position is copied here: moving the block later would leave the plane behind.
        clip.SetVector(Material.CLIP_PLANE_POSITION, new Vector4(clipped.Transform.Position, 0f));
        clip.SetVector(Material.CLIP_PLANE_NORMAL, new Vector4(1f, 0f, 0f, 0f));
        clip.SetFloat(Material.CLIPPING_ENABLED, 1f);
        clipped.GetComponent<MeshRenderer>()!.SetPropertyBlock(clip);

        // Spans z from 0.95 to 2.15 and x from -0.9 to 0.9, so the narrow stripe runs beneath it
        // and shows through.
        var glass = AddMesh(TRANSLUCENT_BLOCK, Primitives.RoundedBox(new Vector3(1.8f, 1f, 1.2f), 0.16f, 3, "Glass"), new Vector3(0f, 0.5f, 1.55f), Quaternion.Identity, TranslucentColor, 0.9f);
        // Affects this block alone, because AddMesh creates a new material on every call.
        glass.GetComponent<MeshRenderer>()!.SharedMaterial!.Surface = SurfaceType.Transparent;

        var sparkles = new SceneObject("Sparkles");
        sparkles.Transform.Position = new Vector3(1.9f, 0.2f, 2.9f);
        var emitter = sparkles.AddComponent<ParticleEmitter>();
        emitter.Shape = EmitterShape.Cone;
        emitter.ConeAngle = 35f;
        emitter.BurstCount = 40;
        emitter.Loop = true;
        // Longer than the longest particle life of 1.1 s, so the particles of one burst can die
        // out before the next cycle.
        emitter.Duration = 1.2f;
        emitter.SpeedMin = 2f;
        emitter.SpeedMax = 4f;
        emitter.LifetimeMin = 0.6f;
        emitter.LifetimeMax = 1.1f;
        emitter.SizeStart = 0.22f;
        emitter.SizeEnd = 0.04f;
        emitter.Gravity = new Vector3(0, -5f, 0);
        emitter.ColorStart = Color.FromHex("#FFD54A");
        // Zero opacity at the end makes the sparkles fade out instead of vanishing abruptly.
        emitter.ColorEnd = Color.FromHex("#FF7A59").WithAlpha(0f);
        emitter.PlayOnAwake = true;

        BuildUI();
    }

    /// <summary>
    /// Returns the object so that callers can scale it or adjust its renderer. The renderer is
    /// always added here, which is what the null-forgiving GetComponent calls in Build rely on.
    /// </summary>
    private static SceneObject AddMesh(string name, Mesh mesh, Vector3 position, Quaternion rotation, Color color, float smoothness)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        var material = new Material(name: name) { Color = color };
        material.SetFloat("_Smoothness", smoothness);
        renderer.SharedMaterial = material;
        return obj;
    }

    private static void BuildUI()
    {
        var canvasObject = new SceneObject("Canvas", null, rectTransform: true);
        canvasObject.AddComponent<Canvas>().SortingOrder = 0;
        // Laid out on the 1080x1920 reference, scaled to the window.
        canvasObject.AddComponent<CanvasScaler>().MatchByAspect();
        canvasObject.RectTransform!.Stretch();

        // Anchored to the middle of the canvas top. With y pointing up, -70 leaves a gap of 70
        // units above the card.
        var card = UIObject(CARD, canvasObject.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(940f, 330f));
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = CardColor;
        cardImage.CornerRadius = 48f;

        // Same size and corner radius as the card, so the 6-unit outline follows its edge. It is
        // not a raycast target, so it does not catch pointer input over the card.
        var border = UIObject("Card Border", card.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 330f));
        var borderImage = border.AddComponent<Image>();
        borderImage.Color = Color.FromHex("#E7D8BE");
        borderImage.CornerRadius = 48f;
        borderImage.OutlineWidth = 6f;
        borderImage.RaycastTarget = false;

        var title = UIObject(TITLE, card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(860f, 150f));
        var titleText = title.AddComponent<Text>();
        titleText.Value = "Pinegrove";
        titleText.FontSize = 120f;
        titleText.Bold = true;
        titleText.Color = TitleColor;

        // Measured from the card's bottom edge. In a card 330 high it covers 200 to 280 from the
        // top, and the title covers 40 to 190, leaving 10 units between them.
        var subtitle = UIObject(SUBTITLE, card.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(860f, 80f));
        var subtitleText = subtitle.AddComponent<Text>();
        subtitleText.Value = "Slide every block home ★";
        subtitleText.FontSize = 50f;
        subtitleText.Color = Color.FromHex("#7A6A8C");

        // Holds no image of its own: the shadow and the face are children, and the Button
        // component added below uses the face as its target graphic.
        var button = UIObject(PLAY_BUTTON, canvasObject.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(560f, 170f));
        var buttonShadow = UIObject("Play Shadow", button.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -12f), new Vector2(560f, 170f));
        var shadowImage = buttonShadow.AddComponent<Image>();
        shadowImage.Color = Color.FromHex("#2E8A48");
        // Half of the height of 170, which rounds the ends into full semicircles. The face uses
        // the same radius so that the two shapes match.
        shadowImage.CornerRadius = 85f;
        shadowImage.RaycastTarget = false;
        // Siblings are drawn in index order, so the shadow must come before the face. Only the
        // strip 12 units below the face then remains visible.
        buttonShadow.Transform.SetSiblingIndex(0);

        var face = UIObject("Play Face", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 170f));
        var faceImage = face.AddComponent<Image>();
        faceImage.Color = ButtonColor;
        faceImage.CornerRadius = 85f;
        var buttonComponent = button.AddComponent<Button>();
        buttonComponent.TargetGraphic = faceImage;

        var label = UIObject(PLAY_LABEL, face.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 150f));
        var labelText = label.AddComponent<Text>();
        labelText.Value = "Play";
        labelText.FontSize = 84f;
        labelText.Bold = true;
        labelText.Color = Color.White;
        // Each press swaps the label: the first shows "Let's go!", the second "Play" again. The
        // handler keeps hold of labelText and loads no scene.
        buttonComponent.OnClick += () =>
        {
            labelText.Value = labelText.Value == "Play" ? "Let's go!" : "Play";
            Log.Info("[Showcase]: Play pressed");
        };
    }

    /// <summary>
    /// Passes one point for all the anchor arguments, so the element keeps the given size instead
    /// of stretching with its parent, and the position is an offset from that point. An anchor of
    /// (0.5, 0) with an offset of 150 sits 150 units above the parent's bottom edge.
    /// </summary>
    private static SceneObject UIObject(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent, rectTransform: true);
        var rt = obj.RectTransform!;
        rt.SetAnchors(anchor, anchor, anchor);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }
}
