namespace Kiln.Tweens;

/// <summary>Fades an <see cref="IHasAlpha"/> (an image, a label, a material) to an opacity.</summary>
internal sealed class AlphaTween : ScalarTween
{
    readonly IHasAlpha alpha;

    public AlphaTween(TweenSystem system, IHasAlpha alpha, float target, float seconds, SceneObject? owner, Component? ownerComponent)
        : base(system, target, seconds, owner, ownerComponent, "tween alpha", "tween alpha") => this.alpha = alpha;

    private protected override float Read() => alpha.Alpha;
    private protected override void Write(float value) => alpha.Alpha = value;
}
