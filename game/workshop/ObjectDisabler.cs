using Kiln;

namespace Forgerun;

/// <summary>Lets any object switch itself off, for example from a button or at the end of an animation.</summary>
public sealed class ObjectDisabler : Component
{
    public void DisableThis() => SceneObject.SetActive(false);
}
