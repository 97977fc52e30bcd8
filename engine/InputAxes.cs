namespace Kiln;

/// <summary>
/// The named input axes, worked out once per frame from the input source:
/// <list type="bullet">
/// <item>"Horizontal": D or Right arrow +1, A or Left arrow −1; "Vertical": W or Up arrow +1, S or
/// Down arrow −1. Both keys of a pair held cancel out. The raw value is −1, 0 or 1; the smoothed
/// value moves towards it at <see cref="Sensitivity"/> units per second, falls back to 0 at
/// <see cref="Gravity"/> units per second when no key is held, and snaps to 0 first when the
/// direction reverses.</item>
/// <item>"Mouse X" and "Mouse Y": the pointer movement of this frame in pixels × <see cref="MouseScale"/>
/// (+y is up), the same raw and smoothed (movement needs no easing of its own).</item>
/// </list>
/// Any other name throws <see cref="ArgumentException"/>. Smoothing runs on real time, so a
/// paused game still eases. Main thread only; owned by the engine.
/// </summary>
public sealed class InputAxes
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";

    /// <summary>Units per second a key axis moves towards a held direction.</summary>
    public const float Sensitivity = 3f;
    /// <summary>Units per second a key axis falls back to 0 when released.</summary>
    public const float Gravity = 3f;
    /// <summary>Axis units per pixel of mouse movement.</summary>
    public const float MouseScale = 0.1f;

    float rawHorizontal, rawVertical, horizontal, vertical, mouseX, mouseY;

    /// <summary>Reads the source's state for the frame that lasted <paramref name="deltaTime"/> seconds.</summary>
    public void Update(IInputSource input, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(input);
        rawHorizontal = Pair(input, Key.D, Key.Right, Key.A, Key.Left);
        rawVertical = Pair(input, Key.W, Key.Up, Key.S, Key.Down);
        horizontal = Smooth(horizontal, rawHorizontal, deltaTime);
        vertical = Smooth(vertical, rawVertical, deltaTime);
        var delta = input.PointerDelta;
        mouseX = delta.X * MouseScale;
        mouseY = delta.Y * MouseScale;
    }

    /// <summary>The smoothed value of axis <paramref name="name"/>.</summary>
    public float Get(string name) => name switch
    {
        Horizontal => horizontal,
        Vertical => vertical,
        MouseX => mouseX,
        MouseY => mouseY,
        _ => throw Unknown(name),
    };

    /// <summary>The value of axis <paramref name="name"/> without smoothing.</summary>
    public float GetRaw(string name) => name switch
    {
        Horizontal => rawHorizontal,
        Vertical => rawVertical,
        MouseX => mouseX,
        MouseY => mouseY,
        _ => throw Unknown(name),
    };

    static ArgumentException Unknown(string? name) =>
        new($"there is no input axis '{name}' (axes: {Horizontal}, {Vertical}, {MouseX}, {MouseY})", nameof(name));

    static float Pair(IInputSource input, Key plus, Key plusToo, Key minus, Key minusToo)
    {
        float v = 0f;
        if (input.KeyHeld(plus) || input.KeyHeld(plusToo)) v += 1f;
        if (input.KeyHeld(minus) || input.KeyHeld(minusToo)) v -= 1f;
        return v;
    }

    static float Smooth(float current, float target, float dt)
    {
        if (target == 0f)
        {
            float fall = Gravity * dt;
            return MathF.Abs(current) <= fall ? 0f : current - MathF.Sign(current) * fall;
        }
        if (MathF.Sign(current) != 0 && MathF.Sign(current) != MathF.Sign(target)) current = 0f;
        float rise = Sensitivity * dt;
        return MathF.Abs(target - current) <= rise ? target : current + MathF.Sign(target - current) * rise;
    }
}
