/*
 * Strikes value gates directly through GateHitEffect, without a character or pickaxe, and checks
 * the number, colours, planks and pulse that follow. Each test builds its gate on a bare stage and
 * steps a frame before the first strike. A gate with a negative wood value starts closed, and
 * strikes go to its planks until it opens; after that, as on a gate open from the start, each
 * strike adds to gateValue.
 */
using System.Numerics;
using Kiln;
using Xunit;
using static Forgerun.Tests.Run.Track;
using static Forgerun.Tests.Workshop.Board;

namespace Forgerun.Tests.Run;

[TestsInParallel]
public class GateTests
{
    /// <summary>
    /// The sum is capped, not the strike: 48 + 5 = 53 is stored as 50, and a start of 60 is pulled
    /// down to 50 too. Zero is the edge case: it has no plus sign and still counts as red.
    /// </summary>
    [Theory]
    [InlineData(48f, 5f, 50f, "+50", true)]
    [InlineData(-3f, 5f, 2f, "+2", true)]
    [InlineData(-5f, 5f, 0f, "0", false)]
    [InlineData(-10f, 7.5f, -2.5f, "-2.5", false)]
    [InlineData(60f, 1f, 50f, "+50", true)]
    public void A_strike_raises_the_number_caps_it_at_50_and_colours_the_gate(float start, float strike, float stored, string label, bool green)
    {
        using var g = new GameHost();
        var gate = RunPieces.ValueGate(Stage(), 2, start, 0f, 20f);
        g.Step();
        gate.GateHitEffect(strike);
        Assert.Equal(stored, gate.gateValue);
        Assert.Equal(label, gate.valueText!.Text);
        Assert.Same(green ? gate.greenPlaneMaterial : gate.redPlaneMaterial, gate.planeRenderer!.SharedMaterial);
        Assert.Same(green ? gate.greenStickMaterial : gate.redStickMaterial, gate.stickRenderers[0].SharedMaterial);
    }

    [Theory]
    [InlineData(0, "Swing Speed")]
    [InlineData(1, "Luck")]
    [InlineData(2, "Power")]
    public void The_caption_names_the_kind_of_bonus(int type, string caption)
    {
        using var g = new GameHost();
        var gate = RunPieces.ValueGate(Stage(), type, 5f, 0f, 20f);
        g.Step();
        Assert.Equal(caption, gate.typeText!.Text);
        Assert.Equal("+5", gate.valueText!.Text);
    }

    [Theory]
    [InlineData(-3, 4)]
    [InlineData(-2, 6)]
    [InlineData(-1, 12)]
    public void A_wooden_gate_opens_after_its_strikes_each_knocking_out_its_share_of_twelve_planks(int wood, int perStrike)
    {
        // Seeded: each plank's spin is random, and one that tumbles into its neighbours could fly anywhere.
        using var g = new GameHost(seed: 7);
        var level = Stage("Level");
        var gate = RunPieces.ValueGate(level, 1, 3f, 0f, 20f, woodValue: wood);
        g.Step();
        Assert.Equal(12, gate.woodsList.Count);
        Assert.All(gate.woodsList, p => Assert.True(p.SceneObject.ActiveSelf && p.IsKinematic));
        Assert.False(gate.isGateOpen);

        // The wood value is the negated number of strikes needed, so -3 takes three strikes of 12
        // / 3 = 4 planks. A plank is kinematic while in place and stops being so once knocked out;
        // the list keeps all twelve either way.
        for (int strike = 1; strike <= -wood; strike++)
        {
            gate.GateHitEffect(5f);
            Assert.Equal(perStrike * strike, gate.woodsList.Count(p => !p.IsKinematic));
            // The opening strike (and every one before it) leaves the number alone.
            Assert.Equal(3f, gate.gateValue);
        }
        Assert.True(gate.isGateOpen);
        // Once the gate is open its planks hang under the level instead of under the gate.
        Assert.All(gate.woodsList, p => Assert.Same(level, p.Transform.Parent));

        // Only this strike, the first after opening, reaches the number: 3 + 5 = 8.
        gate.GateHitEffect(5f);
        Assert.Equal(8f, gate.gateValue);

        // Knocked-out planks fly up and back, towards the character.
        g.RunSeconds(0.2f);
        var plank = gate.woodsList[0];
        Assert.True(plank.Transform.Position.Z < 20f);
    }

    [Fact]
    public void An_open_gate_has_no_planks_and_a_strike_pulses_it_once()
    {
        using var g = new GameHost();
        var gate = RunPieces.ValueGate(Stage(), 0, 5f, 0f, 20f);
        g.Step();
        Assert.True(gate.isGateOpen);
        Assert.Empty(gate.woodsList);
        var rest = gate.gateParent!.LocalScale;

        // The second strike lands while the pulse of the first is running. Both add to the value,
        // 5 + 1 + 1 = 7, but the scale must still return to rest within 0.15 seconds and not grow
        // from an already enlarged gate.
        gate.GateHitEffect(1f);
        gate.GateHitEffect(1f);
        Assert.True(gate.isActive);
        g.RunSeconds(0.05f);
        Assert.True(gate.gateParent.LocalScale.X > rest.X * 1.05f);
        g.RunSeconds(0.1f);
        Assert.False(gate.isActive);
        Assert.Equal(rest.X, gate.gateParent.LocalScale.X, 3);
        Assert.Equal(7f, gate.gateValue);
    }
}
