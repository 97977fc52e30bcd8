namespace Kiln.Tweens;

/// <summary>Fades an <see cref="IHasAlpha"/> (an image, a label, a material) to an opacity.</summary>
internal sealed class AlphaTween : Tween
{
    readonly IHasAlpha alpha;
    readonly float target;
    float start, end;

    public AlphaTween(TweenSystem system, IHasAlpha alpha, float target, float seconds, SceneObject? owner, Component? ownerComponent)
        : base(system, seconds, owner, ownerComponent)
    {
        this.alpha = alpha;
        this.target = target;
    }

    private protected override bool Begin()
    {
        try { start = alpha.Alpha; }
        catch (Exception e) { Fail("tween alpha", e); return false; }
        ComputeEnd();
        return true;
    }

    private protected override void ComputeEnd() => end = IsRelative ? start + target : target;
    private protected override void Apply(float e) => Set(start + (end - start) * e);
    private protected override void Finish() => Set(end);
    private protected override void WriteStart() => Set(start);

    void Set(float value)
    {
        try { alpha.Alpha = value; }
        catch (Exception e) { Fail("tween alpha", e); }
    }
}
