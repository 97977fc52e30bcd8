using Kiln;

namespace Shardforge;

/// <summary>Destroys its scene object <see cref="seconds"/> of game time after it starts (spent effects). Frame thread only.</summary>
public sealed class Demo_TimedDestroy : Component
{
    public float seconds = 1f;

    protected internal override void Start() => Invoke("Expire", () => SceneObject.Destroy(SceneObject), seconds);
}
