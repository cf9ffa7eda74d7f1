/*
 * Plays one named state at a time on an object, calling the state's sampler with a normalised time
 * to apply the pose. States are looked up by a hash of their name, and transitions link a trigger
 * to a source and a target state. Each Update first takes at most one triggered transition, then
 * advances time, and finally loops, moves to the next state or holds the end. Every change of
 * state goes through Enter, which restarts time and poses the object immediately.
 */
namespace Pinegrove.Engine;

/// <summary>A named animation state: how long it runs and how it poses the object at a normalised time.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float duration, Action<SceneObject, float>? sample = null, bool loop = false, string? next = null)
    {
        this.Name = name;
        // Kept above zero because NormalizedTime divides by it and looping takes a remainder by
        // it.
        this.Duration = MathF.Max(0.0001f, duration);
        this.Sample = sample;
        this.Loop = loop;
        this.Next = next;
        NameHash = Animator.StringToHash(name);
    }

    public string Name { get; }

    public int NameHash { get; }

    public float Duration { get; }

    public bool Loop { get; }

    /// <summary>State entered when a non-looping state ends; none to hold the last pose.</summary>
    public string? Next { get; }

    internal Action<SceneObject, float>? Sample { get; }
}

/// <summary>Named states with triggers that move between them; poses are applied by each state's sampler.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, AnimatorState> states = new();
    /// <summary>
    /// A from value of 0 stands for any state.
    /// </summary>
    private readonly List<(int trigger, int from, int to)> transitions = new();
    /// <summary>
    /// A set, so raising the same trigger several times before it is used counts once.
    /// </summary>
    private readonly HashSet<int> pendingTriggers = new();
    private AnimatorState? current;
    private float time;

    public float Speed { get; set; } = 1f;

    public bool UseUnscaledTime { get; set; }

    public AnimatorState? CurrentState => current;

    public float NormalizedTime => current == null ? 0f : time / current.Duration;

    /// <summary>
    /// FNV-1a style hash over UTF-16 characters; the multiplication is meant to wrap around. Equal
    /// names always give equal hashes, which lets callers compute one once and pass it to Play or
    /// SetTrigger.
    /// </summary>
    public static int StringToHash(string name)
    {
        // Stable across runs (string.GetHashCode is randomised per process).
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in name)
            {
                h = (h ^ ch) * 16777619;
            }

            return h;
        }
    }

    public void AddState(AnimatorState state, bool isDefault = false)
    {
        // A state with the same name hash replaces the earlier one in the table, but if that one
        // is playing it continues until a state is entered again.
        states[state.NameHash] = state;
        // The first state added starts at once even without isDefault, so an animator with states
        // always has a current one.
        if (isDefault || current == null)
        {
            Enter(state);
        }
    }

    /// <summary>A trigger that moves from a state (or any state, with from = null) to another.</summary>
    public void AddTransition(string trigger, string? from, string to) =>
        transitions.Add((StringToHash(trigger), from == null ? 0 : StringToHash(from), StringToHash(to)));

    public void SetTrigger(string trigger) => pendingTriggers.Add(StringToHash(trigger));

    public void SetTrigger(int triggerHash) => pendingTriggers.Add(triggerHash);

    public void ResetTrigger(string trigger) => pendingTriggers.Remove(StringToHash(trigger));

    public void Play(string stateName) => Play(StringToHash(stateName));

    /// <summary>
    /// Restarts the state from time zero even if it is already playing; an unknown hash leaves the
    /// current state running.
    /// </summary>
    public void Play(int stateHash)
    {
        if (states.TryGetValue(stateHash, out var s))
        {
            Enter(s);
        }
        else
        {
            Log.Warning($"[Animator]: State {stateHash} not found on '{Name}'.");
        }
    }

    public bool IsInState(string stateName) => current?.NameHash == StringToHash(stateName);

    protected override void Update()
    {
        if (current == null)
        {
            return;
        }

        if (pendingTriggers.Count > 0)
        {
            foreach (var (trigger, from, to) in transitions)
            {
                // Transitions are tried in the order they were added and the first match wins. A
                // trigger with no match now stays pending, so it can fire later from another state
                // unless it is reset.
                if (pendingTriggers.Contains(trigger) && (from == 0 || from == current.NameHash) && states.TryGetValue(to, out var target))
                {
                    pendingTriggers.Remove(trigger);
                    Enter(target);
                    // Stopping here prevents a second pending trigger from being tested against
                    // the state just entered; it waits for the next update.
                    break;
                }
            }
        }

        time += (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        if (time >= current.Duration)
        {
            if (current.Loop)
            {
                // The remainder keeps the overshoot so loops stay in step: with a duration of 1, a
                // time of 1.25 becomes 0.25.
                time %= current.Duration;
            }
            else if (current.Next != null && states.TryGetValue(StringToHash(current.Next), out var next))
            {
                // Shows the final pose before leaving, since a frame rarely lands exactly on the
                // end. Enter then starts the next state at zero, dropping any overshoot, and has
                // already sampled it, hence the return.
                current.Sample?.Invoke(SceneObject, 1f);
                Enter(next);
                return;
            }
            else
            {
                // Also reached when Next names an unknown state. Clamping holds NormalizedTime at
                // 1, so the last pose is applied again on each update.
                time = current.Duration;
            }
        }

        current.Sample?.Invoke(SceneObject, NormalizedTime);
    }

    private void Enter(AnimatorState s)
    {
        current = s;
        time = 0;
        s.Sample?.Invoke(SceneObject, 0f);
    }
}
