using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Forgerun.Tests.Run;

/// <summary>
/// A level played by the autoplay in a headless window of a given size, the way a player would,
/// with a check after every frame: how the run's views are tested at the sizes players use.
/// </summary>
internal static class AutoplayedRun
{
    /// <summary>
    /// Boots the game in a <paramref name="width"/> × <paramref name="height"/> window at level
    /// <paramref name="levelIndex"/> and lets the autoplay play one level; <paramref name="frame"/>
    /// runs after each frame until it returns false, the level is played or two minutes have gone.
    /// </summary>
    public static void Play(int width, int height, int levelIndex, int seed, Func<bool> frame)
    {
        using var g = new GameHost(start: false, seed: seed);
        g.Host.Input.ScreenWidth = width;
        g.Host.Input.ScreenHeight = height;
        g.Boot(GlobalGameManager.BootScene);
        SaveLoad.I.playerProgress.curentLevel = levelIndex;
        LevelManager.I.SetLevel();
        var auto = new Forgerun.Autoplay(g.Host.Input, 1);
        int frames = 0;
        while (frames++ < 60 * 120 && !auto.Finished)
        {
            g.Step();
            auto.AfterFrame();
            if (!frame()) break;
        }
    }

    /// <summary>The screen box of the corners of <paramref name="box"/> that stand in front of the camera (min above max when none does).</summary>
    public static (Vector2 Min, Vector2 Max) OnScreen(Camera camera, Bounds box)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? box.Min.X : box.Max.X, (c & 2) == 0 ? box.Min.Y : box.Max.Y, (c & 4) == 0 ? box.Min.Z : box.Max.Z);
            var s = camera.WorldToScreenPoint(corner);
            if (s.Z <= 0f) continue;
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return (min, max);
    }

    /// <summary>The screen box of every drawn mesh under <paramref name="root"/>, or null when none stands in front of the camera.</summary>
    public static UiRect? Drawn(Camera camera, SceneObject root)
    {
        UiRect? all = null;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.SceneObject.ActiveInHierarchy || r.Mesh == null) continue;
            var (min, max) = OnScreen(camera, r.WorldBounds);
            if (min.X > max.X) continue;
            all = all is { } a ? UiRect.FromMinMax(Vector2.Min(a.Min, min), Vector2.Max(a.Max, max)) : UiRect.FromMinMax(min, max);
        }
        return all;
    }

    /// <summary>Whether two screen boxes share more than their edges.</summary>
    public static bool Overlap(UiRect a, UiRect b) => a.Left < b.Right && b.Left < a.Right && a.Bottom < b.Top && b.Bottom < a.Top;
}
