/*
 * Plays particle effects looked up by name hash, reusing instantiated copies. Register stores an
 * entry on the live controller, and PlayParticle finds that controller, takes an inactive copy
 * from the hash's pool or instantiates one, then starts it. LateUpdate deactivates copies whose
 * emitter has finished, and that inactive state is what marks them free for the next play. Awake
 * has to run first: until then the static calls log a warning and do nothing.
 */
using System.Numerics;

namespace Pinegrove.Engine.Particles;

/// <summary>A particle effect the game can start by name: a template holding a particle emitter.</summary>
public sealed class ParticleEntry
{
    public ParticleEntry(string name, Prefab template, int poolSize = 4)
    {
        Name = name;
        Template = template;
        PoolSize = poolSize;
        // Uses the same function as the name overload of PlayParticle, so a name finds its entry.
        Hash = ParticlesController.GetHash(name);
    }

    public string Name { get; }

    public int Hash { get; }

    public Prefab Template { get; }

    /// <summary>
    /// Only the starting capacity of the pool's list, not a limit: with 4, a fifth overlapping play
    /// still instantiates a fifth copy.
    /// </summary>
    public int PoolSize { get; }
}

/// <summary>A started effect; stop it early or let it finish and return to its pool.</summary>
public sealed class ParticleCase
{
    internal ParticleCase(SceneObject obj, ParticleEmitter emitter)
    {
        SceneObject = obj;
        ParticleSystem = emitter;
    }

    public SceneObject SceneObject { get; }

    public ParticleEmitter ParticleSystem { get; }

    /// <summary>The renderer the particles take their material from, if the effect has one.</summary>
    public MeshRenderer? Renderer => SceneObject.GetComponentInChildren<MeshRenderer>(true);

    /// <summary>
    /// A reused copy keeps its ParticleCase, so a reference held after the effect ended can report
    /// a later play.
    /// </summary>
    public bool IsPlaying => SceneObject.IsAlive() && SceneObject.ActiveSelf && ParticleSystem.IsAlive;

    /// <summary>
    /// Ends nothing by itself in the pool: the copy stays active until LateUpdate finds the emitter
    /// no longer alive.
    /// </summary>
    public void Stop() => ParticleSystem.Stop();
}

/// <summary>
/// Starts registered particle effects by name hash at a position and rotation. Copies are kept and reused;
/// a finished effect deactivates itself.
/// </summary>
public sealed class ParticlesController : Component
{
    private readonly Dictionary<int, ParticleEntry> entries = new();
    private readonly Dictionary<int, List<ParticleCase>> pools = new();
    private readonly List<ParticleCase> active = new();

    public static bool IsInitialized => Live != null;

    private static ParticlesController? Live => ServiceRegistry.Live<ParticlesController>();

    public static int GetHash(string name) => Animator.StringToHash(name);

    protected override void Awake()
    {
        // The newest instance takes over; entries and pools are per instance, so earlier
        // registrations do not carry over.
        var previous = SceneObject.Runtime.Services.Set(this);
        if (previous != null && previous != this)
        {
            Log.Warning("[ParticlesController]: Previous instance replaced.");
        }
    }

    protected override void OnDestroy() => SceneObject.Runtime.Services.Remove(this);

    public static void Register(ParticleEntry entry)
    {
        var instance = Live;
        if (instance == null)
        {
            LogManager.LogWarning("[ParticlesController]: Register called before initialization.", LogCategory.Systems);
            return;
        }

        // A second entry with the same hash replaces the first.
        instance.entries[entry.Hash] = entry;
    }

    /// <summary>Starts the effect registered under the hash; none when it is unknown.</summary>
    public static ParticleCase? PlayParticle(int hash, Vector3 position, Quaternion rotation)
    {
        var instance = Live;
        if (instance == null)
        {
            LogManager.LogWarning("[ParticlesController]: PlayParticle called before initialization.", LogCategory.Systems);
            return null;
        }

        return instance.Play(hash, position, rotation);
    }

    public static ParticleCase? PlayParticle(string name, Vector3 position) => PlayParticle(GetHash(name), position, Quaternion.Identity);

    private ParticleCase? Play(int hash, Vector3 position, Quaternion rotation)
    {
        if (!entries.TryGetValue(hash, out var entry))
        {
            Log.Error($"[ParticlesController]: Particle with hash {hash} is not registered.");
            return null;
        }

        if (!pools.TryGetValue(hash, out var pool))
        {
            pools[hash] = pool = new List<ParticleCase>(entry.PoolSize);
        }

        ParticleCase? chosen = null;
        foreach (var c in pool)
        {
            // A copy that has finished but has not yet been through LateUpdate is still active, so
            // it is passed over.
            if (c.SceneObject.IsAlive() && !c.SceneObject.ActiveSelf)
            {
                chosen = c;
                break;
            }
        }

        if (chosen == null)
        {
            // Destroyed copies are skipped by the search above and dropped here, only when a new
            // one is needed.
            pool.RemoveAll(static c => !c.SceneObject.IsAlive());
            var obj = entry.Template.Instantiate(Transform);
            var emitter = obj.GetComponentInChildren<ParticleEmitter>(true);
            if (emitter == null)
            {
                Log.Error($"[ParticlesController]: Particle '{entry.Name}' has no emitter.");
                // The copy is not pooled yet, so without this each failed play would leave an
                // object behind.
                SceneObject.Destroy(obj);
                return null;
            }

            chosen = new ParticleCase(obj, emitter);
            pool.Add(chosen);
        }

        // Placed before activation, so a reused copy does not start at its last position.
        chosen.SceneObject.Transform.SetPositionAndRotation(position, rotation);
        chosen.SceneObject.SetActive(true);
        chosen.ParticleSystem.Play();
        active.Add(chosen);
        return chosen;
    }

    protected override void LateUpdate()
    {
        // Runs backwards because RemoveAt shifts later items down: removing index 1 of 3 moves
        // only index 2, already visited.
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var c = active[i];
            if (!c.SceneObject.IsAlive())
            {
                active.RemoveAt(i);
            }
            else if (!c.ParticleSystem.IsAlive)
            {
                // Frees the copy for Play; its pool has held it all along.
                c.SceneObject.SetActive(false);
                active.RemoveAt(i);
            }
        }
    }
}
