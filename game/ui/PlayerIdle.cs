using System.Numerics;
using Kiln;

namespace Forgerun;

/// <summary>
/// How long the player has left the game alone: real seconds since the last pointer movement,
/// press, release, wheel turn or key. Idle animations (a pulsing button, ambient sparks) settle
/// once it passes <see cref="RestAfter"/> (9 s) and come back on the next input, so a game left open
/// costs little. One per engine, watching every frame's input; main thread only.
/// </summary>
public sealed class PlayerIdle : IEngineSystem
{
    /// <summary>Seconds without input after which idle animations rest, unless <see cref="RestAfter"/> is changed.</summary>
    public const float DefaultRestAfter = 9f;

    static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    readonly Engine engine;
    float lastInput;

    PlayerIdle(Engine engine)
    {
        this.engine = engine;
        lastInput = Time.RealElapsed;
    }

    /// <summary>The watcher of <paramref name="engine"/>, started on first use.</summary>
    public static PlayerIdle For(Engine engine) => engine.GetOrAddSystem(() => new PlayerIdle(engine));

    /// <summary>Real seconds since the last input.</summary>
    public float Seconds => MathF.Max(0f, Time.RealElapsed - lastInput);

    /// <summary>Seconds without input after which idle animations rest.</summary>
    public float RestAfter { get; set; } = DefaultRestAfter;

    /// <summary>Whether idle animations should be at rest now.</summary>
    public bool Resting => Seconds >= RestAfter;

    void IEngineSystem.AfterInput()
    {
        var input = engine.Input;
        if (input.PointerDelta != Vector2.Zero || input.PointerPressed || input.PointerHeld || input.PointerReleased
            || input.Scroll != 0f || input.MouseButtonHeld(1) || input.MouseButtonHeld(2) || AnyKey(input))
            lastInput = Time.RealElapsed;
    }

    static bool AnyKey(IInputSource input)
    {
        foreach (var k in Keys)
            if (input.KeyHeld(k) || input.KeyPressed(k)) return true;
        return false;
    }
}
