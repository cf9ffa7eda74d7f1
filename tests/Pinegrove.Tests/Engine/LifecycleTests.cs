/*
 * Checks the order in which the engine calls component hooks, by driving a HeadlessHost frame by
 * frame and comparing what small private components recorded. xUnit builds a new instance of the
 * class for each test, so each one gets its own host, which Dispose tears down. Recorder writes to
 * a static list that outlives the instance, so the tests using it clear the list first.
 * FixedCounter measures physics steps, and Thrower supplies a failing hook. Objects need the host
 * to exist before they are created, and time advances only through RunFrame or RunFrames.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Engine;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static because AddComponent creates the instances. Hooks from several recorders land
        /// here in call order, so clear it before the part of a test being measured.
        /// </summary>
        public static readonly List<string> Calls = new();
        /// <summary>
        /// No test sets a tag, so the entries start with a bare colon, as in ":Awake".
        /// </summary>
        public string Tag = "";

        protected override void Awake() => Calls.Add(Tag + ":Awake");
        protected override void OnEnable() => Calls.Add(Tag + ":OnEnable");
        protected override void Start() => Calls.Add(Tag + ":Start");
        protected override void Update() => Calls.Add(Tag + ":Update");
        protected override void FixedUpdate() => Calls.Add(Tag + ":FixedUpdate");
        protected override void LateUpdate() => Calls.Add(Tag + ":LateUpdate");
        protected override void OnDisable() => Calls.Add(Tag + ":OnDisable");
        protected override void OnDestroy() => Calls.Add(Tag + ":OnDestroy");
        protected override void OnApplicationQuit() => Calls.Add(Tag + ":Quit");
        protected override void OnApplicationPause(bool paused) => Calls.Add(Tag + ":Pause" + paused);
    }

    [Fact]
    public void Components_run_through_their_lifecycle_in_order()
    {
        Recorder.Calls.Clear();
        var obj = new SceneObject("A");
        obj.AddComponent<Recorder>();
        // No frame has run yet: AddComponent itself calls Awake and OnEnable, while Start waits
        // for the next frame.
        Assert.Equal([":Awake", ":OnEnable"], Recorder.Calls);

        Recorder.Calls.Clear();
        host.FrameStep = 0.02f;
        host.RunFrame();
        // Start before anything else; one physics step for a 0.02 s frame; then update and late update.
        Assert.Equal([":Start", ":FixedUpdate", ":Update", ":LateUpdate"], Recorder.Calls);

        Recorder.Calls.Clear();
        // Toggling takes effect at once and logs OnDisable then OnEnable. Awake and Start don't
        // run a second time.
        obj.SetActive(false);
        obj.SetActive(true);
        // Destroy only marks the object. It still gets the whole next frame of updates, and
        // OnDisable and OnDestroy come after LateUpdate, which is why IsDestroyed is false before
        // RunFrame and true after it.
        SceneObject.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        host.RunFrame();
        Assert.True(obj.IsDestroyed);
        Assert.Equal([":OnDisable", ":OnEnable", ":FixedUpdate", ":Update", ":LateUpdate", ":OnDisable", ":OnDestroy"], Recorder.Calls);
    }

    [Fact]
    public void Inactive_objects_wait_for_awake_and_start_until_activated()
    {
        Recorder.Calls.Clear();
        var parent = new SceneObject("P");
        // The parent must be inactive before the child gets its component, or Awake would run
        // inside AddComponent.
        parent.SetActive(false);
        var child = new SceneObject("C", parent.Transform);
        child.AddComponent<Recorder>();
        host.RunFrames(3);
        Assert.Empty(Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag stays true. Only the state combined with its parents is false, so
        // activating the parent is enough to wake it.
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal([":Awake", ":OnEnable"], Recorder.Calls);
        host.FrameStep = 0.01f;
        host.RunFrame();
        // Three 1/60 s frames left 0.01 s of physics time over; this 0.01 s frame completes a step.
        Assert.Equal([":Awake", ":OnEnable", ":Start", ":FixedUpdate", ":Update", ":LateUpdate"], Recorder.Calls);
    }

    [Fact]
    public void Disabled_component_skips_updates_but_still_awakes()
    {
        Recorder.Calls.Clear();
        var obj = new SceneObject("A");
        var r = obj.AddComponent<Recorder>();
        // Awake and OnEnable have already run by now. Disabling before the first frame holds back
        // Start as well as the updates.
        r.Enabled = false;
        host.RunFrames(2);
        Assert.Equal([":Awake", ":OnEnable", ":OnDisable"], Recorder.Calls);
        r.Enabled = true;
        // The two 1/60 s frames used one 0.02 s step and left about 0.013 s, so 0.01 s more
        // reaches another step.
        host.FrameStep = 0.01f;
        host.RunFrame();
        Assert.Contains(":Start", Recorder.Calls);
        Assert.Equal(":LateUpdate", Recorder.Calls[^1]);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_at_a_fixed_length()
    {
        var counter = new SceneObject("Counter").AddComponent<FixedCounter>();
        // A 0.05 s frame is not a whole number of 0.02 s steps, so the remainder must carry over:
        // 0.5 / 0.02 = 25 steps in ten frames. Dropping it would give only 20.
        host.FrameStep = 0.05f;
        host.RunFrames(10); // 0.5 s of game time
        Assert.Equal(25, counter.Steps);
        // With a scale of zero no game time builds up, so ten more frames add no steps.
        Time.TimeScale = 0f;
        host.RunFrames(10);
        Assert.Equal(25, counter.Steps);
        Assert.All(counter.Deltas, d => Assert.Equal(0.02f, d));
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;
        public readonly List<float> Deltas = new();

        protected override void FixedUpdate()
        {
            Steps++;
            // Inside FixedUpdate, DeltaTime reads the step length of 0.02 s, not the 0.05 s frame
            // length.
            Deltas.Add(Time.DeltaTime);
        }
    }

    [Fact]
    public void Application_events_reach_live_components()
    {
        Recorder.Calls.Clear();
        new SceneObject("A").AddComponent<Recorder>();
        var hidden = new SceneObject("B");
        hidden.AddComponent<Recorder>();
        // Deactivated after waking, so B is a known component that must still be left out: one
        // pause entry and one quit entry prove that only A was told.
        hidden.SetActive(false);
        Recorder.Calls.Clear();
        host.Runtime.SendApplicationPause(true);
        host.Quit();
        Assert.Equal([":PauseTrue", ":Quit"], Recorder.Calls);
    }

    [Fact]
    public void A_throwing_component_does_not_stop_the_others()
    {
        using var capture = new LogCapture();
        new SceneObject("Bad").AddComponent<Thrower>();
        var counter = new SceneObject("Good").AddComponent<FixedCounter>();
        host.FrameStep = 0.02f;
        host.RunFrames(3);
        // One step per 0.02 s frame. Reaching 3 shows that the loop went on after Update threw in
        // the earlier frames, and the exception text ends up in the error log.
        Assert.Equal(3, counter.Steps);
        Assert.Contains(capture.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
