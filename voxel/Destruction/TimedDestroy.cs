using Kiln;

namespace Shardforge;

/// <summary>Destroys its object once <see cref="seconds"/> of game time have passed since its first frame. Main thread only.</summary>
internal sealed class TimedDestroy : Component
{
    public float seconds = 1f;
    float age;

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age >= seconds) SceneObject.Destroy(SceneObject);
    }
}
