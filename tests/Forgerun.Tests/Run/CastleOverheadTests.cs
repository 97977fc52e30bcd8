using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Xunit;

namespace Forgerun.Tests.Run;

/// <summary>
/// Once the character has run into the castle, the camera behind it still has the castle under
/// it for a while: opaque, the castle's roof and the swords left on it filled the bottom of the
/// view (a quarter of a tall window) while the sword run began. It stays see-through until the
/// camera is past it.
/// </summary>
[TestsInParallel]
public class CastleOverheadTests
{
    [Theory]
    [InlineData(300, 900, 4)]
    [InlineData(540, 960, 1)]
    public void The_castle_never_fills_the_bottom_of_the_view_opaquely_after_the_character_ran_into_it(int width, int height, int levelIndex)
    {
        int opaqueInView = 0, longest = 0, through = 0;
        string worst = "";
        AutoplayedRun.Play(width, height, levelIndex, seed: 4, () =>
        {
            if (GameManager.I.currentGamePhase != GamePhase.Game || MainGate.Current is not { IsDestroyed: false } gate) return true;
            var castle = gate.SceneObject.GetComponent<SeeThrough>()!;
            var box = castle.renderers[0].WorldBounds;
            var camera = Camera.Main!;
            if (PlayerController.I.Transform.Position.Z < box.Min.Z || camera.Transform.Position.Z > box.Max.Z) { opaqueInView = 0; return true; }
            through++;
            // The lowest tenth of the window: covered by the castle's box there, and opaque.
            float top = MathF.Max(0f, AutoplayedRun.OnScreen(camera, box).Max.Y);
            opaqueInView = castle.Alpha > 0.5f && top > height * 0.1f ? opaqueInView + 1 : 0;
            if (opaqueInView > longest)
            {
                longest = opaqueInView;
                worst = $"castle up to {top:0} px of {height} at alpha {castle.Alpha:0.00}, character at z {PlayerController.I.Transform.Position.Z:0.0}, camera at z {camera.Transform.Position.Z:0.0}";
            }
            return true;
        });
        Assert.True(through > 20, $"only {through} frames with the character through the castle and the camera before its far side");
        // A fade takes a few frames; more than a fifth of a second opaque is the castle standing there.
        Assert.True(longest <= 12, $"{longest} frames in a row: {worst}");
    }
}
