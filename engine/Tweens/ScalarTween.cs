namespace Kiln.Tweens;

/// <summary>
/// A tween of one float read once at the start and written every frame: the start, the end (the
/// target, or start + target when relative) and the errors of reading and writing, logged with
/// the tween's label. Subclasses say where the value lives.
/// </summary>
internal abstract class ScalarTween : Tween
{
    readonly float target;
    readonly string readLabel, writeLabel;
    float start, end;

    private protected ScalarTween(TweenSystem system, float target, float seconds, SceneObject? owner, Component? ownerComponent, string readLabel, string writeLabel)
        : base(system, seconds, owner, ownerComponent)
    {
        this.target = target;
        this.readLabel = readLabel;
        this.writeLabel = writeLabel;
    }

    private protected abstract float Read();
    private protected abstract void Write(float value);

    private protected override bool Begin()
    {
        try { start = Read(); }
        catch (Exception e) { Fail(readLabel, e); return false; }
        ComputeEnd();
        return true;
    }

    private protected override void ComputeEnd() => end = IsRelative ? start + target : target;
    private protected override void Apply(float e) => Set(start + (end - start) * e);
    private protected override void Finish() => Set(end);
    private protected override void WriteStart() => Set(start);

    void Set(float value)
    {
        try { Write(value); }
        catch (Exception e) { Fail(writeLabel, e); }
    }
}
