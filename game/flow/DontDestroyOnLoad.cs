using Kiln;

namespace Forgerun;

/// <summary>Keeps its object alive across scene loads; a second copy removes itself at once.</summary>
public sealed class DontDestroyOnLoad : Component
{
    public static DontDestroyOnLoad? I { get; private set; }

    protected override void Awake()
    {
        if (I == null)
        {
            I = this;
            Kiln.SceneObject.DontDestroyOnLoad(SceneObject);
        }
        else
        {
            Kiln.SceneObject.DestroyImmediate(SceneObject);
        }
    }

    protected override void OnDestroy() { if (I == this) I = null; }
}
