using Kiln;

namespace Shardforge;

/// <summary>Destroys its object once <see cref="seconds"/> of game time have passed since its first frame. Main thread only.</summary>
/// <remarks>Public because the sandbox's demo bomb removes its spent particle effect with it too.</remarks>
public sealed class TimedDestroy : Component
{
    public float seconds = 1f;
    float age;

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age >= seconds) SceneObject.Destroy(SceneObject);
    }
}
