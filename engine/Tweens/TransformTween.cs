namespace Kiln.Tweens;

/// <summary>
/// A tween of a transform's position, scale or rotation: it runs in the tween system of the
/// transform's engine and lives and dies with the transform's object.
/// </summary>
internal abstract class TransformTween : Tween
{
    private protected readonly Transform transform;

    private protected TransformTween(Transform transform, float seconds)
        : base(TweenSystem.For(transform.SceneObject.Engine), seconds, transform.SceneObject, null)
    {
        this.transform = transform;
    }
}
