namespace Kiln;

/// <summary>
/// The running engine: scenes, time, input, routines, delayed calls and the systems hooked into the
/// frame loop, and everything a running game reads as ambient state: its settings store, its
/// packaged files, its random stream, its render look, its audio choices, its asset caches and the
/// one-per-engine instances of game classes. Hosts create it and call <see cref="Tick"/> once per frame.
/// </summary>
/// <remarks>
/// <para><b>Current engine:</b> each thread has its own current engine (<see cref="Current"/>): the
/// one last created, ticked or made current (<see cref="MakeCurrent"/>) on that thread, until it is
/// disposed. The static views (<see cref="Time"/>, <see cref="Input"/>, <see cref="Rng"/>,
/// <see cref="Rendering.RenderSettings"/>, <see cref="Audio.AudioSettings"/>,
/// <see cref="Storage.SettingsStore.Default"/>, <see cref="Storage.PackagedFiles.Default"/>) read it, so
/// two hosts on two threads share none of that state. Job workers and thread-pool threads have no
/// current engine: code running there takes what it needs from the thread that started it.</para>
/// <para><b>Process-wide state</b> (everything else belongs to an engine): the log's listener, file,
/// echo and level (<see cref="Log"/>; captures are not: they follow the code that opened them), the
/// job worker threads and their pooled work items (<see cref="Jobs.JobScheduler"/>), the physics library's worker threads
/// (<see cref="Physics.PhysicsThreads"/>: one heavy step at a time uses them), the native block
/// reuse cache and the process totals of live containers (<see cref="Collections.NativeAllocations"/>;
/// tests count in their own <see cref="Collections.AllocationScope"/>), the window with its GPU
/// context, GPU upload lists, audio device and input hooks (raylib keeps one of each per process:
/// <see cref="Hosts.WindowHost.Current"/>, <see cref="Rendering.GraphicsInfo"/>), immutable values made
/// from file bytes and shared by every engine (<see cref="SharedAssets"/>: the game's voxel art as
/// arrays, keyed by the bytes; bounded, never written once made), and facts that never
/// change once known (component callback masks, invoke targets, instance slot numbers, a one-time
/// physics warm-up; above the engine, the voxel library's one-time destruction warm-up thread, which
/// runs a scratch engine of its own).</para>
/// <para><b>Threads:</b> the engine and its state belong to the thread that runs it.</para>
/// <para><b>Release:</b> <see cref="Dispose"/> quits, shuts the systems down (the settings store's
/// last save among them) and drops the engine's caches and instances.</para>
/// </remarks>
public sealed class Engine : IDisposable
{
    [ThreadStatic] static Engine? current;

    /// <summary>This thread's engine: the one that scene objects join when they are created.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("no engine is running on this thread; create a host first");
    public static bool HasCurrent => current != null;
    /// <summary>This thread's engine, or null.</summary>
    public static Engine? CurrentOrNull => current;

    /// <summary>Makes this engine the calling thread's current one (a host does it for the thread that runs it).</summary>
    public void MakeCurrent() => current = this;

    internal readonly TimeState TimeState = new();
    readonly ComponentList updates = new(c => c.UpdateSlot, (c, i) => c.UpdateSlot = i);
    readonly ComponentList lateUpdates = new(c => c.LateSlot, (c, i) => c.LateSlot = i);
    readonly ComponentList fixedUpdates = new(c => c.FixedSlot, (c, i) => c.FixedSlot = i);
    // Enabled components waiting for their Start. A component disabled before it starts leaves it and
    // comes back when enabled again, so pooled objects that were switched off at once are not walked
    // every frame, and destroying many of them does not search the queue for each.
    readonly ComponentList startQueue = new(c => c.StartSlot, (c, i) => c.StartSlot = i);
    readonly List<Component> deferredWake = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    // Replaced, never changed in place: a system added from a system's hook (a tween callback
    // that first plays a sound) must not break the loop that is calling the hooks.
    List<IEngineSystem> systems = new();
    // Per engine: a later engine (the next test, the next window) logs its own first failures.
    readonly FailureLog failures = new();
    int buildDepth;
    int nextObjectId;
    bool quitting;

    static readonly Action<Component> CallUpdate = c => { if (c.Started && c.IsActiveAndEnabled) Call(c, Callback.Update); };
    static readonly Action<Component> CallLateUpdate = c => { if (c.Started && c.IsActiveAndEnabled) Call(c, Callback.LateUpdate); };
    static readonly Action<Component> CallFixedUpdate = c => { if (c.Started && c.IsActiveAndEnabled) Call(c, Callback.FixedUpdate); };

    public Engine(IInputSource? input = null, EngineSetup? setup = null)
    {
        Input = input ?? new ScriptedInput();
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Invokes = new InvokeScheduler(this);
        settings = setup?.Settings ?? Storage.SettingsStore.InMemory();
        files = setup?.Files ?? Storage.PackagedFiles.App;
        Random = new Rng.Stream(setup?.Seed ?? Environment.TickCount);
        saver = AddSystem(new Storage.SettingsSaver());
        current = this;
    }

    Storage.SettingsStore settings;
    Storage.PackagedFiles files;
    readonly Storage.SettingsSaver saver;
    object?[] instances = new object?[8];
    int particleSeeds;

    /// <summary>The key-value settings store the game saves into (in memory unless the host was given one).</summary>
    public Storage.SettingsStore Settings
    {
        get => settings;
        set => settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The packaged files the game reads (the app's assets/ folder unless the host was given others).</summary>
    public Storage.PackagedFiles Files
    {
        get => files;
        set => files = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The game's random stream (see <see cref="Rng"/>).</summary>
    public Rng.Stream Random { get; set; }

    /// <summary>The scene-wide look (see <see cref="Rendering.RenderSettings"/>).</summary>
    public Rendering.RenderLook Look { get; } = new();

    /// <summary>The audio choices (see <see cref="Audio.AudioSettings"/>).</summary>
    public Audio.AudioChoices AudioChoices { get; } = new();

    /// <summary>The jobs and tasks this engine started and has not seen finish (see <see cref="BackgroundWork"/>).</summary>
    public BackgroundWork Background { get; } = new();

    /// <summary>Meshes, textures, clips and materials loaded once for this engine and shared by its scenes.</summary>
    public AssetCache Assets { get; } = new();

    /// <summary>The enabled cameras (see <see cref="Camera.Main"/>).</summary>
    internal List<Camera> Cameras { get; } = new();

    /// <summary>A fresh seed for a particle system's own stream: particle looks repeat run by run.</summary>
    internal int NextParticleSeed() => ++particleSeeds * 7919;

    /// <summary>Asks for <paramref name="store"/> to be written at the end of this frame (see <see cref="Storage.SettingsStore.SaveAtEndOfFrame"/>).</summary>
    internal void SaveAtEndOfFrame(Storage.SettingsStore store) => saver.Add(store);

    // ---- one instance per engine ----

    internal object? GetInstance(int slot) => slot < instances.Length ? instances[slot] : null;

    internal void SetInstance(int slot, object? value)
    {
        if (slot >= instances.Length) Array.Resize(ref instances, Math.Max(slot + 1, instances.Length * 2));
        instances[slot] = value;
    }

    public IInputSource Input { get; set; }
    /// <summary>The named axes of <see cref="Input"/>, updated at the start of every frame.</summary>
    public InputAxes Axes { get; } = new();
    /// <summary>Screen-space drawers the window host calls after the 3D pass (sorted by their order).</summary>
    public List<IOverlayDrawer> Overlays { get; } = new();
    public SceneManager Scenes { get; }
    internal RoutineRunner Routines { get; }
    internal InvokeScheduler Invokes { get; }
    public bool IsQuitting => quitting;
    /// <summary>How many physics steps one frame may run at most.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;
    bool paused;
    float timeScaleBeforePause = 1f;

    /// <summary>The game is paused: game time stands still (<see cref="Time.TimeScale"/> 0); UI still works.</summary>
    public bool IsPaused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            PauseChangedFrame = TimeState.FrameCount;
            if (value)
            {
                timeScaleBeforePause = TimeState.TimeScale > 0f ? TimeState.TimeScale : 1f;
                TimeState.TimeScale = 0f;
            }
            else TimeState.TimeScale = timeScaleBeforePause;
            PausedChanged?.Invoke(value);
        }
    }

    /// <summary>The frame in which the pause last began or ended: a press in that frame belonged to the pause controls.</summary>
    public int PauseChangedFrame { get; private set; } = -1;

    /// <summary>Raised when <see cref="IsPaused"/> changes.</summary>
    public event Action<bool>? PausedChanged;

    /// <summary>Set when a component asks to quit (see <see cref="RequestQuit"/>); the host ends the loop.</summary>
    public bool QuitRequested => Volatile.Read(ref quitRequested);
    bool quitRequested;

    internal int NextObjectId() => ++nextObjectId;

    // ---- systems ----

    public T AddSystem<T>(T system) where T : IEngineSystem
    {
        var next = new List<IEngineSystem>(systems) { system };
        next.Sort((a, b) => a.Order.CompareTo(b.Order));
        systems = next;
        return system;
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    /// <summary>The system of type <typeparamref name="T"/>, created and added on first use.</summary>
    public T GetOrAddSystem<T>(Func<T> create) where T : class, IEngineSystem => GetSystem<T>() ?? AddSystem(create());

    // ---- building ----

    /// <summary>
    /// Inside the scope, components added to new objects wake only when the outermost scope ends,
    /// so a builder can set every field and reference first (as a loaded scene or cloned template).
    /// </summary>
    public BuildScopeHandle BuildScope() { buildDepth++; return new BuildScopeHandle(this); }

    internal void EndBuildScope()
    {
        if (--buildDepth > 0) return;
        // Waking may create more objects: walk by index.
        for (int i = 0; i < deferredWake.Count; i++)
        {
            var c = deferredWake[i];
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Wake(c);
        }
        deferredWake.Clear();
    }

    internal void OnObjectCreated(SceneObject o) { }

    internal void OnComponentAdded(Component c)
    {
        if (buildDepth > 0) { deferredWake.Add(c); return; }
        if (c.SceneObject.ActiveInHierarchy) Wake(c);
    }

    void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, Callback.Awake);
            if (c.IsDestroyed) return;
        }
        if (c.Enabled && c.SceneObject.ActiveInHierarchy) EnableNow(c);
    }

    void EnableNow(Component c)
    {
        if (c.EnabledCalled) return;
        c.EnabledCalled = true;
        Call(c, Callback.OnEnable);
        if (!c.EnabledCalled || c.IsDestroyed) return; // disabled itself inside OnEnable
        if (!c.Started) startQueue.Add(c);
        if ((c.Callbacks & CallbackMask.Update) != 0) updates.Add(c);
        if ((c.Callbacks & CallbackMask.LateUpdate) != 0) lateUpdates.Add(c);
        if ((c.Callbacks & CallbackMask.FixedUpdate) != 0) fixedUpdates.Add(c);
    }

    void DisableNow(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        updates.Remove(c); lateUpdates.Remove(c); fixedUpdates.Remove(c); startQueue.Remove(c);
        Call(c, Callback.OnDisable);
    }

    internal void ApplyComponentEnabled(Component c)
    {
        if (c.IsDestroyed || !c.Awoken && !c.Enabled) return;
        if (c.Enabled && c.SceneObject.ActiveInHierarchy)
        {
            if (buildDepth > 0 && !c.Awoken) return;
            Wake(c);
        }
        else DisableNow(c);
    }

    internal void ApplyActivation(SceneObject root, bool active)
    {
        Walk(root, active);

        void Walk(SceneObject o, bool on)
        {
            // A child that is itself inactive keeps its state.
            if (o != root && !o.ActiveSelf) return;
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (on)
                {
                    if (buildDepth > 0 && !c.Awoken) { if (!deferredWake.Contains(c)) deferredWake.Add(c); continue; }
                    Wake(c);
                }
                else
                {
                    DisableNow(c);
                    Routines.StopAll(c);
                }
            }
            foreach (var child in o.Transform.Children.ToArray()) Walk(child.SceneObject, on);
        }
    }

    // ---- destruction ----

    internal void QueueDestroy(SceneObject o) => destroyQueue.Add(o);
    internal void QueueDestroy(Component c) { if (!componentDestroyQueue.Contains(c)) componentDestroyQueue.Add(c); }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Children first, so that a parent's OnDestroy still sees its own components alive.
        foreach (var child in o.Transform.Children.ToArray()) DestroyNow(child.SceneObject);
        foreach (var c in o.Components.ToArray()) DestroyComponentNow(c, detach: false);
        foreach (var s in systems) s.ObjectDestroyed(o);
        o.Transform.DetachFromParentSilently();
        o.Scene.RemoveRoot(o);
        o.MarkDestroyed();
    }

    void DestroyComponentNow(Component c, bool detach)
    {
        if (c.DestroyedFlag) return;
        if (c.EnabledCalled) DisableNow(c);
        Routines.StopAll(c);
        Invokes.Cancel(c, null);
        startQueue.Remove(c);
        if (c.Awoken) Call(c, Callback.OnDestroy);
        c.DestroyedFlag = true;
        if (detach) c.SceneObject.RemoveComponent(c);
    }

    void ProcessDestroyQueue()
    {
        // Destruction may queue more (OnDestroy destroying others): drain until empty.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var cs = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var c in cs) DestroyComponentNow(c, detach: true);
            }
            if (destroyQueue.Count > 0)
            {
                var os = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in os) DestroyNow(o);
            }
        }
    }

    // ---- the frame ----

    /// <summary>Runs one frame that lasted <paramref name="realDeltaTime"/> seconds.</summary>
    public void Tick(float realDeltaTime)
    {
        current = this;
        var t = TimeState;
        float unscaled = Math.Clamp(realDeltaTime, 0f, t.MaximumDeltaTime);
        t.UnscaledDeltaTime = unscaled;
        t.DeltaTime = unscaled * t.TimeScale;
        t.Elapsed += t.DeltaTime;
        t.RealElapsed += unscaled;
        t.FrameCount++;

        Input.BeginFrame();
        Axes.Update(Input, unscaled);
        foreach (var s in systems)
        {
            try { s.AfterInput(); }
            catch (Exception e) { SystemFailed(s, nameof(IEngineSystem.AfterInput), e); }
        }
        RunStarts();

        // Physics steps: as many fixed steps as the elapsed game time needs, capped.
        t.FixedAccumulator += t.DeltaTime;
        int steps = 0;
        while (t.FixedAccumulator >= t.FixedDeltaTime - 1e-6f && steps < MaxPhysicsStepsPerFrame)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            steps++;
            t.InFixedStep = true;
            try
            {
                fixedUpdates.ForEach(CallFixedUpdate);
                foreach (var s in systems)
                {
                    try { s.FixedStep(t.FixedDeltaTime); }
                    catch (Exception e) { SystemFailed(s, nameof(IEngineSystem.FixedStep), e); }
                }
                Routines.ResumePhysicsStep();
            }
            finally { t.InFixedStep = false; }
        }
        if (steps == MaxPhysicsStepsPerFrame) t.FixedAccumulator = Math.Min(t.FixedAccumulator, t.FixedDeltaTime);

        RunStarts();
        updates.ForEach(CallUpdate);
        Routines.ResumeFrame();
        Invokes.Run(t.Elapsed);
        foreach (var s in systems)
        {
            try { s.Animate(t.DeltaTime); }
            catch (Exception e) { SystemFailed(s, nameof(IEngineSystem.Animate), e); }
        }
        lateUpdates.ForEach(CallLateUpdate);
        ProcessDestroyQueue();
        Scenes.ProcessPendingLoad();
        foreach (var s in systems)
        {
            try { s.EndFrame(); }
            catch (Exception e) { SystemFailed(s, nameof(IEngineSystem.EndFrame), e); }
        }
        Input.EndFrame();
    }

    // Components enabled by a Start start in the same pass.
    void RunStarts() => startQueue.ForEachIncludingAdded(startOne ??= StartOne);
    Action<Component>? startOne;

    void StartOne(Component c)
    {
        if (c.Started || c.IsDestroyed) { startQueue.Remove(c); return; }
        if (!c.IsActiveAndEnabled) return;
        c.Started = true;
        startQueue.Remove(c);
        Call(c, Callback.Start);
    }

    string? screenshotRequest;

    /// <summary>
    /// Asks the window to write this frame's picture to <paramref name="path"/> (a PNG) once it is
    /// drawn; it logs the path written, or why it could not be. Without a window nothing is written.
    /// </summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        screenshotRequest = path;
    }

    /// <summary>The path of a screenshot asked for this frame, taken (the host writes it), or null.</summary>
    public string? TakeScreenshotRequest()
    {
        var path = screenshotRequest;
        screenshotRequest = null;
        return path;
    }

    /// <summary>Asks the host to end the loop after this frame. Any thread may call it (a signal handler does).</summary>
    public void RequestQuit() => Volatile.Write(ref quitRequested, true);

    /// <summary>Application quit: every live component hears it, then everything is destroyed.</summary>
    public void Quit()
    {
        if (quitting) return;
        quitting = true;
        foreach (var root in Scenes.AllLiveRoots().ToArray())
            foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true))
                Call(c, Callback.OnApplicationQuit);
        foreach (var root in Scenes.AllLiveRoots().ToArray()) DestroyNow(root);
        // What the last frame and the quit asked to keep is written now, not only at shutdown.
        saver.EndFrame();
    }

    public void Dispose()
    {
        Quit();
        foreach (var s in systems.ToArray()) s.Shutdown();
        systems.Clear();
        Cameras.Clear();
        Assets.Clear();
        Array.Clear(instances);
        if (current == this) current = null;
    }

    // ---- failures ----

    internal enum Callback { Awake, OnEnable, OnDisable, Start, Update, LateUpdate, FixedUpdate, OnDestroy, OnApplicationQuit }

    /// <summary>Runs a callback; an exception is logged once per component type, callback and failure (naming the first object) and the frame goes on.</summary>
    internal static void Call(Component c, Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Update: c.Update(); break;
                case Callback.LateUpdate: c.LateUpdate(); break;
                case Callback.FixedUpdate: c.FixedUpdate(); break;
                case Callback.Awake: c.Awake(); break;
                case Callback.OnEnable: c.OnEnable(); break;
                case Callback.OnDisable: c.OnDisable(); break;
                case Callback.Start: c.Start(); break;
                case Callback.OnDestroy: c.OnDestroy(); break;
                case Callback.OnApplicationQuit: c.OnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            ReportFailure(c, callback.ToString(), e);
        }
    }

    /// <summary>Runs game code on behalf of a component (event handlers, tween callbacks) with the same failure rule.</summary>
    public static void Guard(Component? owner, string where, Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            if (owner != null) ReportFailure(owner, where, e);
            else if (current?.failures.IsFirst(null, where, e) ?? true)
                Log.Error($"{where} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>A system's hook failed: logged once (system type, hook, failure), and the frame goes on like after a component's.</summary>
    void SystemFailed(IEngineSystem system, string hook, Exception e)
    {
        if (!failures.IsFirst(system.GetType(), hook, e)) return;
        Log.Error($"{hook} of {system.GetType().Name} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    internal static void ReportFailure(Component c, string where, Exception e)
    {
        var engine = c.SceneObjectOrNull?.Engine ?? current;
        if (engine != null && !engine.failures.IsFirst(c.GetType(), where, e)) return;
        Log.Error($"{where} of {c.GetType().Name} on '{c.Name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}

/// <summary>Ends a build scope when disposed; see <see cref="Engine.BuildScope"/>.</summary>
public readonly struct BuildScopeHandle : IDisposable
{
    readonly Engine engine;
    internal BuildScopeHandle(Engine engine) { this.engine = engine; }
    public void Dispose() => engine?.EndBuildScope();
}
