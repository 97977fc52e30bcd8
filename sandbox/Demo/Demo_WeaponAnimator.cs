using System.Collections;
using System.Numerics;
using Kiln;

namespace Shardforge;

/// <summary>
/// The demo weapon's animation: the trigger "Hit" swings the object down about its local x axis
/// and back (a quick chop), restarting a swing that is still running. Other triggers are ignored.
/// Frame thread only.
/// </summary>
public sealed class Demo_WeaponAnimator : Component
{
    public const string HitTrigger = "Hit";

    /// <summary>How far the swing turns, in degrees, and how long it takes there and back.</summary>
    public float swingAngle = 55f;
    public float swingTime = 0.22f;

    Quaternion rest;
    bool hasRest;
    Routine? swing;

    /// <summary>Swings since the scene started (tests and the overlay read it).</summary>
    public int Swings { get; private set; }

    protected override void Start()
    {
        rest = Transform.LocalRotation;
        hasRest = true;
    }

    public void SetTrigger(string name)
    {
        if (name != HitTrigger) return;
        if (!hasRest) { rest = Transform.LocalRotation; hasRest = true; }
        if (swing != null) { StopRoutine(swing); Transform.LocalRotation = rest; }
        Swings++;
        swing = StartRoutine(Swing());
    }

    IEnumerator Swing()
    {
        float t = 0f;
        while (t < swingTime)
        {
            t += Time.DeltaTime;
            float k = Math.Clamp(t / swingTime, 0f, 1f);
            // Fast down in the first third, slower back up.
            float a = k < 0.33f ? k / 0.33f : 1f - (k - 0.33f) / 0.67f;
            Transform.LocalRotation = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, a * swingAngle * MathF.PI / 180f);
            yield return null;
        }
        Transform.LocalRotation = rest;
        swing = null;
    }
}
