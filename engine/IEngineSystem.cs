namespace Kiln;

/// <summary>
/// A service that hooks into the frame loop (physics, tweens, audio, rendering caches). Every hook
/// runs on the main thread; the defaults do nothing.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Order among systems for each hook; lower runs first.</summary>
    int Order => 0;
    /// <summary>One fixed physics step, after the components' physics-step callbacks.</summary>
    void FixedStep(float step) { }
    /// <summary>After updates, routines and delayed calls: tweens and other animation.</summary>
    void Animate(float deltaTime) { }
    /// <summary>After late updates and destruction, before drawing.</summary>
    void EndFrame() { }
    /// <summary>A scene object is being destroyed (before it is marked destroyed).</summary>
    void ObjectDestroyed(SceneObject obj) { }
    /// <summary>The engine shuts down.</summary>
    void Shutdown() { }
}
