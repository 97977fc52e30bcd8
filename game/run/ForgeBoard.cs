using System.Numerics;
using Kiln;

namespace Forgerun;

/// <summary>
/// The forging bars of a main gate at the bottom of the screen: shown while the character digs
/// towards that gate, hidden in the other phases and once the sword is in hand, and removed
/// with the gate.
/// </summary>
public sealed class ForgeBoard : Component
{
    public MainGate? gate;

    Vector3 restScale = Vector3.One;

    protected override void Awake()
    {
        restScale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (gate == null || gate.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        bool digging = GameManager.TryGet(out var gameManager) && gameManager.currentGamePhase == GamePhase.Game &&
                       gate.SceneObject.ActiveInHierarchy && EngineInstance<PlayerController>.Value is { isPickaxe: true };
        Transform.LocalScale = digging ? restScale : Vector3.Zero;
    }
}
