namespace Kiln.Tweens;

/// <summary>Drives any float through a getter (read once, at the start) and a setter.</summary>
internal sealed class FloatTween : ScalarTween
{
    readonly Func<float> getter;
    readonly Action<float> setter;

    public FloatTween(TweenSystem system, Func<float> getter, Action<float> setter, float target, float seconds, SceneObject? owner)
        : base(system, target, seconds, owner, null, "tween getter", "tween setter")
    {
        this.getter = getter;
        this.setter = setter;
    }

    private protected override float Read() => getter();
    private protected override void Write(float value) => setter(value);
}
