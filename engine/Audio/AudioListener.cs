namespace Kiln.Audio;

/// <summary>
/// The ears of the scene, usually on the camera: spatial sources are attenuated by their distance from
/// it and panned by their side of it. One listener is active — the one enabled last. Main thread only.
/// </summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.For(SceneObject.Engine).AddListener(this);

    protected internal override void OnDisable() => AudioSystem.For(SceneObject.Engine).RemoveListener(this);
}
