namespace Kiln.Rendering;

/// <summary>
/// The engine's list of what can be drawn: enabled mesh renderers, directional lights and particle
/// systems. Components register themselves while enabled, so the window host walks only live
/// ones and the headless host pays nothing. Main thread only.
/// </summary>
internal sealed class RenderWorld : IEngineSystem
{
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<DirectionalLight> Lights = new();
    public readonly List<ParticleSystem> ParticleSystems = new();

    public static RenderWorld Of(Component c) => c.SceneObject.Engine.GetOrAddSystem(() => new RenderWorld());

    /// <summary>The world of <paramref name="engine"/>, if any component registered one.</summary>
    public static RenderWorld? Find(Engine engine) => engine.GetSystem<RenderWorld>();

    public static void Add<T>(List<T> list, T item) { if (!list.Contains(item)) list.Add(item); }
}
