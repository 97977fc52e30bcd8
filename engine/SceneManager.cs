namespace Kiln;

/// <summary>
/// Scenes by number: builders registered per build index, the active scene, loading (at the end
/// of the frame, like destruction) and the objects that survive loads. Main thread only.
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly Dictionary<int, (string Name, Action Build)> builders = new();
    readonly Scene persistent = new(-1, "Persistent");
    int? pendingLoad;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Active = new Scene(-1, "Empty");
    }

    public Scene Active { get; private set; }
    /// <summary>Objects marked to survive scene loads live here.</summary>
    public Scene Persistent => persistent;
    public int ActiveBuildIndex => Active.BuildIndex;
    public IReadOnlyCollection<int> RegisteredScenes => builders.Keys;

    /// <summary>Scenes built so far; a host that keeps a frame clock reads it to tell a loading frame from play.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Registers the code that builds scene <paramref name="buildIndex"/>.</summary>
    public void Register(int buildIndex, string name, Action build) => builders[buildIndex] = (name, build);

    public bool IsRegistered(int buildIndex) => builders.ContainsKey(buildIndex);

    /// <summary>Loads scene <paramref name="buildIndex"/> at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!builders.ContainsKey(buildIndex)) throw new ArgumentException($"scene {buildIndex} is not registered", nameof(buildIndex));
        pendingLoad = buildIndex;
    }

    /// <summary>Loads a scene right now: destroys the current scene's objects and builds the new one.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        if (!builders.TryGetValue(buildIndex, out var entry)) throw new ArgumentException($"scene {buildIndex} is not registered", nameof(buildIndex));
        pendingLoad = null;
        var old = Active;
        foreach (var root in old.RootObjects.ToArray()) engine.DestroyNow(root);
        Active = new Scene(buildIndex, entry.Name);
        Log.Info($"scene {buildIndex} \"{entry.Name}\" loading");
        LoadCount++;
        using (engine.BuildScope()) entry.Build();
    }

    internal void ProcessPendingLoad()
    {
        if (pendingLoad is int index) LoadSceneNow(index);
    }

    internal void MarkPersistent(SceneObject root)
    {
        if (root.Scene == persistent) return;
        root.Scene.RemoveRoot(root);
        root.Scene = persistent;
        persistent.AddRoot(root);
        foreach (var o in AllIn(root)) o.Scene = persistent;
    }

    static IEnumerable<SceneObject> AllIn(SceneObject root)
    {
        yield return root;
        foreach (var c in root.Transform.Children)
            foreach (var o in AllIn(c.SceneObject)) yield return o;
    }

    internal IEnumerable<SceneObject> AllLiveRoots() => Active.RootObjects.Concat(persistent.RootObjects);
}
