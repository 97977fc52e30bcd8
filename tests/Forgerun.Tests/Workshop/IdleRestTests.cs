using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Xunit;
using static Forgerun.Tests.Workshop.Board;

namespace Forgerun.Tests.Workshop;

/// <summary>
/// A workshop left alone settles (the START pulse at rest at its normal size, no forge sparks
/// left), so the window can stop drawing it; any input brings both back at once.
/// </summary>
public class IdleRestTests
{
    public static TheoryData<string> Wakes => new() { "pointer move", "press", "key", "wheel" };

    [Theory]
    [MemberData(nameof(Wakes))]
    public void The_workshop_settles_without_input_and_wakes_on_any_input(string wake)
    {
        using var g = Start();
        var start = Ui_Merge.I.startButton!.Transform;
        var pulse = start.SceneObject.GetComponent<Pulse>()!;
        var sparks = Engine.Current.Scenes.Active.Find("Forge Sparks")!.GetComponent<ParticleSystem>()!;

        g.RunSeconds(2f);
        Assert.True(sparks.IsPlaying && sparks.ParticleCount > 0, "the forge gives off sparks while the player is about");
        Assert.Equal(1f, pulse.Strength);

        // Rest comes after nine seconds; the pulse fades and the last sparks finish within about another second.
        g.RunSeconds(PlayerIdle.DefaultRestAfter + 1.5f - 2f);
        Assert.False(sparks.IsPlaying);
        Assert.Equal(0, sparks.ParticleCount);
        Assert.Equal(0f, pulse.Strength);
        var rest = start.LocalScale;
        g.RunSeconds(0.5f);
        Assert.Equal(new Vector3(1f, 1f, 1f), rest);
        Assert.Equal(rest, start.LocalScale);

        var input = g.Host.Input;
        switch (wake)
        {
            case "pointer move": input.MoveTo(new Vector2(30f, 40f)); break;
            case "press": input.Press(new Vector2(30f, 40f)).Release(new Vector2(30f, 40f)); break;
            case "key": input.TapKey(Key.Space); break;
            case "wheel": input.ScrollBy(1f); break;
        }
        input.NextFrame();
        g.Step();
        Assert.True(sparks.IsPlaying, $"a {wake} starts the sparks again at once");
        Assert.True(pulse.Strength > 0f, $"a {wake} starts the pulse again at once");
        g.RunSeconds(0.3f);
        Assert.Equal(1f, pulse.Strength);
        Assert.True(sparks.ParticleCount > 0);
        Assert.NotEqual(rest, start.LocalScale);
    }
}
