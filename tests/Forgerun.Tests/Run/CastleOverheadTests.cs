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
public class CastleOverheadTests
{
    [Theory]
    [InlineData(300, 900, 4)]
    [InlineData(540, 960, 1)]
    public void The_castle_never_fills_the_bottom_of_the_view_opaquely_after_the_character_ran_into_it(int width, int height, int levelIndex)
    {
        using var g = new GameHost(start: false, seed: 4);
        g.Host.Input.ScreenWidth = width;
        g.Host.Input.ScreenHeight = height;
        g.Boot(GlobalGameManager.BootScene);
        SaveLoad.I.playerProgress.curentLevel = levelIndex;
        LevelManager.I.SetLevel();
        var auto = new Forgerun.Autoplay(g.Host.Input, 1);

        int frames = 0, opaqueInView = 0, longest = 0, through = 0;
        string worst = "";
        while (frames++ < 60 * 120 && !auto.Finished)
        {
            g.Step();
            auto.AfterFrame();
            if (GameManager.I.currentGamePhase != GamePhase.Game || MainGate.Current is not { IsDestroyed: false } gate) continue;
            var castle = gate.SceneObject.GetComponent<SeeThrough>()!;
            var box = castle.renderers[0].WorldBounds;
            var camera = Camera.Main!;
            if (PlayerController.I.Transform.Position.Z < box.Min.Z || camera.Transform.Position.Z > box.Max.Z) { opaqueInView = 0; continue; }
            through++;
            // The lowest tenth of the window: covered by the castle's box there, and opaque.
            float top = Top(camera, box);
            opaqueInView = castle.Alpha > 0.5f && top > height * 0.1f ? opaqueInView + 1 : 0;
            if (opaqueInView > longest)
            {
                longest = opaqueInView;
                worst = $"castle up to {top:0} px of {height} at alpha {castle.Alpha:0.00}, character at z {PlayerController.I.Transform.Position.Z:0.0}, camera at z {camera.Transform.Position.Z:0.0}";
            }
        }
        Assert.True(through > 20, $"only {through} frames with the character through the castle and the camera before its far side");
        // A fade takes a few frames; more than a fifth of a second opaque is the castle standing there.
        Assert.True(longest <= 12, $"{longest} frames in a row: {worst}");
    }

    /// <summary>How high from the window's bottom the box's picture reaches, in pixels; 0 when it is not in front of the camera.</summary>
    static float Top(Camera camera, Bounds box)
    {
        float top = 0f;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? box.Min.X : box.Max.X, (c & 2) == 0 ? box.Min.Y : box.Max.Y, (c & 4) == 0 ? box.Min.Z : box.Max.Z);
            var s = camera.WorldToScreenPoint(corner);
            if (s.Z > 0f) top = MathF.Max(top, s.Y);
        }
        return top;
    }
}
