/*
 * Sets up the Tween component on the initializer's object, registers the authored easing curves by
 * name and keeps the component in Service. InitAsync wraps Create for the module start-up, and
 * Create can also be called directly. Unload removes the running tweens and lets go of the
 * service.
 */
using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A named authored easing curve.</summary>
public sealed class CustomEasingFunction
{
    public string name = string.Empty;
    /// <summary>
    /// The default is a straight line from (0,0) to (1,1), which eases nothing.
    /// </summary>
    public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public CustomEasingFunction()
    {
    }

    public CustomEasingFunction(string name, AnimationCurve curve)
    {
        this.name = name;
        this.curve = curve;
    }
}

/// <summary>Creates the tweening service on the initializer's object.</summary>
[RegisterModule("Tween", core: true, order: 800)]
public sealed class TweenInitModule : InitModule
{
    public CustomEasingFunction[] customEasingFunctions = [];
    public int tweensUpdateCount = Tween.DEFAULT_FRAME_CAPACITY;
    public int tweensFixedUpdateCount = Tween.DEFAULT_PHYSICS_STEP_CAPACITY;
    public int tweensLateUpdateCount = Tween.DEFAULT_LATE_FRAME_CAPACITY;

    public override string ModuleName => "Tween";

    public Tween? Service { get; private set; }

    public override IEnumerator InitAsync(SceneObject owner)
    {
        // As an iterator, this body runs when the routine is first advanced, not when InitAsync is
        // called.
        Create(owner);
        yield break;
    }

    /// <summary>The whole start-up in one step (the routine does nothing else).</summary>
    public Tween Create(SceneObject owner)
    {
        // Reuses a component that is already there, so a repeated call does not add a second one.
        var tween = owner.GetComponent<Tween>() ?? owner.AddComponent<Tween>();
        tween.Init(tweensUpdateCount, tweensFixedUpdateCount, tweensLateUpdateCount);
        SceneObject.DontDestroyOnLoad(owner);
        foreach (var custom in customEasingFunctions)
        {
            // Empty array slots and curves without a name are skipped, because the name is the key
            // for registration.
            if (custom != null && !string.IsNullOrEmpty(custom.name))
            {
                Ease.RegisterCustomFunction(custom.name, custom.curve);
            }
        }

        Service = tween;
        return tween;
    }

    public override void Unload()
    {
        // Removal is asked for only while the component still lives; the reference is dropped in
        // either case.
        if (Service.IsAlive())
        {
            Tween.RemoveAll();
        }

        Service = null;
    }
}
