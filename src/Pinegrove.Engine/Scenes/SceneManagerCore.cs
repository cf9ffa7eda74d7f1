/*
 * Holds the scene list of the build and swaps the active scene for a newly built one. Loads by
 * name or index go through Queue, which only records an operation; ProcessPendingLoads later
 * finishes it through Activate, while LoadSceneImmediate calls Activate directly. Activate tears
 * down the old scene and runs the definition's build code, leaving the persistent scene alone. The
 * static SceneManager forwards to the core of the current runtime.
 */
namespace Pinegrove.Engine;

/// <summary>The scenes of the build, the active scene and the scene kept across loads.</summary>
public sealed class SceneManagerCore
{
    private readonly Runtime runtime;
    private readonly List<SceneDefinition> build = new();
    private readonly List<SceneLoadOperation> pending = new();
    private readonly List<Scene> loaded = new();

    internal SceneManagerCore(Runtime runtime)
    {
        this.runtime = runtime;
        // Index -1 marks a scene that doesn't come from the build list; the starting active scene
        // has it too.
        PersistentScene = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Untitled", -1);
        loaded.Add(ActiveScene);
        loaded.Add(PersistentScene);
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    internal Scene ActiveSceneOrPersistent => ActiveScene;

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public int SceneCountInBuild => build.Count;

    public event Action<Scene>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// Replaces the whole list, but loads already queued keep the definition and index they were
    /// queued with.
    /// </summary>
    public void SetBuild(IEnumerable<SceneDefinition> scenes)
    {
        build.Clear();
        build.AddRange(scenes);
    }

    public string? NameOfBuildIndex(int index) => index >= 0 && index < build.Count ? build[index].Name : null;

    /// <summary>
    /// Exact, case-sensitive match that gives -1 when nothing fits; with duplicate names the first
    /// wins, so a later one is reachable only by index.
    /// </summary>
    public int BuildIndexOf(string name) => build.FindIndex(s => s.Name == name);

    /// <summary>Loads a scene by name at the start of the next frame, replacing the active scene.</summary>
    public void LoadScene(string name) => Queue(BuildIndexOf(name), name);

    public void LoadScene(int buildIndex) => Queue(buildIndex, buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public SceneLoadOperation? LoadSceneAsync(string name) => Queue(BuildIndexOf(name), name);

    public SceneLoadOperation? LoadSceneAsync(int buildIndex) => Queue(buildIndex, buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Loads a scene right now; for hosts at start-up and for tests.</summary>
    public Scene LoadSceneImmediate(string name)
    {
        var index = BuildIndexOf(name);
        if (index < 0)
        {
            throw new ArgumentException($"Scene '{name}' is not in the build.", nameof(name));
        }

        return Activate(build[index], index);
    }

    /// <summary>
    /// An index outside the build throws from the list lookup before Activate runs, so the active
    /// scene survives.
    /// </summary>
    public Scene LoadSceneImmediate(int index) => Activate(build[index], index);

    /// <summary>
    /// Unknown names arrive here as -1 and fail the same range check as bad indices: an error is
    /// logged and null returned, so async callers must handle null.
    /// </summary>
    private SceneLoadOperation? Queue(int index, string label)
    {
        if (index < 0 || index >= build.Count)
        {
            Log.Error($"[SceneManager]: Scene '{label}' couldn't be loaded because it is not in the build.");
            return null;
        }

        var op = new SceneLoadOperation(build[index], index) { requestedFrame = Time.FrameCount };
        pending.Add(op);
        return op;
    }

    /// <summary>
    /// Activates at most one load per call, the oldest that is allowed. A held load doesn't block
    /// later ones: with A held and B allowed, B activates now, and A replaces B in a later call
    /// once it is allowed.
    /// </summary>
    internal void ProcessPendingLoads()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            // Loading itself is instant here; activation waits until it is allowed.
            op.Progress = 0.9f;
            if (!op.AllowSceneActivation)
            {
                continue;
            }

            // Removed before activation because build code and event handlers may queue more loads
            // and change this list; returning straight afterwards keeps the stale index from being
            // used.
            pending.RemoveAt(i);
            Activate(op.Definition, op.BuildIndex);
            op.Complete();
            return;
        }
    }

    private Scene Activate(SceneDefinition definition, int index)
    {
        var old = ActiveScene;
        old.DestroyAll();
        loaded.Remove(old);
        // Handlers run while ActiveScene is still the old scene, already emptied and marked
        // unloaded.
        SceneUnloaded?.Invoke(old);

        var scene = new Scene(definition.Name, index);
        // Set before building, so build code that asks for the active scene gets the new one.
        ActiveScene = scene;
        // Index 0 keeps the active scene ahead of the persistent one, which makes searches look
        // there first.
        loaded.Insert(0, scene);
        try
        {
            definition.Build(scene);
        }
        catch (Exception e)
        {
            // A failed build isn't rolled back: the partly built scene stays active, SceneLoaded
            // is still raised and a queued operation still completes.
            Log.Exception(e, $"[SceneManager]: Building scene '{definition.Name}' failed");
        }

        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>First live component of a type in any loaded scene.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var s in loaded)
        {
            foreach (var root in s.RootObjects)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null)
                {
                    return c;
                }
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var s in loaded)
        {
            foreach (var root in s.RootObjects)
            {
                root.GetComponentsInChildren(list, includeInactive);
            }
        }

        return list;
    }

    internal Runtime Runtime => runtime;
}

/// <summary>Static access to the current runtime's scenes.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each use instead of cached, so calls follow a change of runtime.
    /// </summary>
    private static SceneManagerCore Core => Runtime.EnsureCurrent().Scenes;

    public static Scene GetActiveScene() => Core.ActiveScene;

    public static void LoadScene(string name) => Core.LoadScene(name);

    public static void LoadScene(int buildIndex) => Core.LoadScene(buildIndex);

    public static SceneLoadOperation? LoadSceneAsync(string name) => Core.LoadSceneAsync(name);

    public static SceneLoadOperation? LoadSceneAsync(int buildIndex) => Core.LoadSceneAsync(buildIndex);

    public static int SceneCountInBuildSettings => Core.SceneCountInBuild;

    /// <summary>Whether a scene of that name is in the build.</summary>
    public static bool HasSceneInBuild(string name) => Core.BuildIndexOf(name) >= 0;

    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => Core.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => Core.FindObjectsOfType<T>(includeInactive);
}
