using Kiln;

namespace Forgerun;

/// <summary>Keeps its object alive across scene loads; a second copy removes itself at once.</summary>
public sealed class DontDestroyOnLoad : Component
{
    /// <summary>The running engine's keeper, or null.</summary>
    public static DontDestroyOnLoad? I => EngineInstance<DontDestroyOnLoad>.Value;

    protected override void Awake()
    {
        if (I == null)
        {
            EngineInstance<DontDestroyOnLoad>.Set(this);
            Kiln.SceneObject.DontDestroyOnLoad(SceneObject);
        }
        else
        {
            Kiln.SceneObject.DestroyImmediate(SceneObject);
        }
    }

    protected override void OnDestroy() => EngineInstance<DontDestroyOnLoad>.Release(this);
}
