namespace Kiln.Tweens;

/// <summary>Drives any float through a getter (read once, at the start) and a setter.</summary>
internal sealed class FloatTween : Tween
{
    readonly Func<float> getter;
    readonly Action<float> setter;
    readonly float target;
    float start, end;

    public FloatTween(TweenSystem system, Func<float> getter, Action<float> setter, float target, float seconds, SceneObject? owner)
        : base(system, seconds, owner, null)
    {
        this.getter = getter;
        this.setter = setter;
        this.target = target;
    }

    private protected override bool Begin()
    {
        try { start = getter(); }
        catch (Exception e) { Fail("tween getter", e); return false; }
        ComputeEnd();
        return true;
    }

    private protected override void ComputeEnd() => end = IsRelative ? start + target : target;
    private protected override void Apply(float e) => Set(start + (end - start) * e);
    private protected override void Finish() => Set(end);
    private protected override void WriteStart() => Set(start);

    void Set(float value)
    {
        try { setter(value); }
        catch (Exception e) { Fail("tween setter", e); }
    }
}
