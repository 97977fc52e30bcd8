namespace Kiln;

/// <summary>
/// A service that hooks into the frame loop (physics, tweens, audio, rendering caches). Every hook
/// runs on the main thread; the defaults do nothing.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Order among systems for each hook; lower runs first.</summary>
    int Order => 0;
    /// <summary>
    /// After the frame's input is collected, before starts, physics and updates. The UI routes the
    /// pointer here, so every component of the frame sees the same answer to "is the pointer over
    /// the UI" and button clicks land before game code reads the pointer.
    /// </summary>
    void AfterInput() { }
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
