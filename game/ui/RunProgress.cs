using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// The run's progress on the HUD: a bar from the start to the finish line with a mark where the
/// main gate stands, filling as the character runs, a dot that moves with it, and each mark lit
/// once passed. It reads the level in play every frame, so a new level needs nothing set.
/// </summary>
public sealed class RunProgress : Component
{
    public UiImage? fill;
    /// <summary>The main gate's mark, placed along the bar where the gate stands.</summary>
    public UiImage? gateMark;
    /// <summary>The finish flag at the bar's end.</summary>
    public UiImage? finishMark;
    /// <summary>The dot that runs with the character.</summary>
    public Transform? runner;
    /// <summary>Length of the bar in canvas units; the marks and the dot are placed along it.</summary>
    public float length = 300f;

    /// <summary>How far the character has come from the start to the finish line, 0..1.</summary>
    public float Progress { get; private set; }

    /// <summary>Where the main gate stands along the way, 0..1 (0 without a level).</summary>
    public float GateShare { get; private set; }

    static readonly Color Unlit = new(1f, 1f, 1f, 0.55f);

    protected override void LateUpdate()
    {
        var level = EngineInstance<LevelManager>.Value?.currentLevel;
        var player = EngineInstance<LevelManager>.Value?._playerController;
        if (level == null || player == null || level.finishLineZ <= 0f) return;
        float finish = level.finishLineZ;
        float gate = level.currentMainGate is { IsDestroyed: false } g ? g.Transform.Position.Z : 0f;
        GateShare = Math.Clamp(gate / finish, 0f, 1f);
        var sword = EngineInstance<LevelManager>.Value?._swordController;
        Progress = sword is { isFinish: true } ? 1f : Math.Clamp(player.Transform.Position.Z / finish, 0f, 1f);

        if (fill != null) fill.FillAmount = Progress;
        if (gateMark != null)
        {
            gateMark.Transform.LocalPosition = new Vector3((GateShare - 0.5f) * length, gateMark.Transform.LocalPosition.Y, 0f);
            gateMark.Color = Progress >= GateShare ? UiStyle.Gold : Unlit;
        }
        if (finishMark != null) finishMark.Color = Progress >= 1f ? UiStyle.Gold : Color.White;
        if (runner != null) runner.LocalPosition = new Vector3((Progress - 0.5f) * length, runner.LocalPosition.Y, 0f);
    }

    /// <summary>Builds the bar under <paramref name="screen"/> (an element covering the window), at the top between the level label and the gold counter.</summary>
    public static RunProgress Build(Transform screen)
    {
        const float length = 236f, height = 24f;
        var group = new SceneObject("Run Progress", screen);
        var area = group.AddComponent(new UiElement { Anchor = Anchor.Top, Size = new Vector2(length + 70f, 64f) });
        // In the top row, a little left of the middle: the gold counter's coin reaches out to its left.
        area.Transform.LocalPosition = new Vector3(-18f, -110f, 0f);
        // On a dark pill like the counter's, so it reads over any ground.
        var back = UiStyle.Image(group.Transform, "Progress Back", new Vector2(length + 70f, 60f), new Color(0.16f, 0.14f, 0.24f, 0.85f), 30f, Vector2.Zero);
        back.BottomColor = new Color(0.10f, 0.09f, 0.16f, 0.85f);

        var fill = UiStyle.ProgressBar(group.Transform, new Vector2(length, height), UiStyle.Gold, "Progress Bar");
        fill.FillAmount = 0f;

        var start = UiStyle.Image(group.Transform, "Start Mark", new Vector2(22f), Color.White, 11f, new Vector2(-length * 0.5f, 0f));
        start.OutlineWidth = 4f;
        start.OutlineColor = Color.FromHex("2B1B3D");

        // The gate: a little tower with a gold crest.
        var gate = UiStyle.Image(group.Transform, "Gate Mark", new Vector2(28f, 36f), Unlit, 5f, Vector2.Zero);
        gate.OutlineWidth = 4f;
        gate.OutlineColor = Color.FromHex("2B1B3D");
        UiStyle.Image(gate.Transform, "Door", new Vector2(11f, 15f), Color.FromHex("2B1B3D"), 5f, new Vector2(0f, -8f));

        // The finish: a chequered flag.
        var flag = UiStyle.Image(group.Transform, "Finish Mark", new Vector2(30f, 30f), Color.White, 4f, new Vector2(length * 0.5f, 0f));
        flag.OutlineWidth = 4f;
        flag.OutlineColor = Color.FromHex("2B1B3D");
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 2; c++)
                if (((r + c) & 1) == 0)
                    UiStyle.Image(flag.Transform, "Square", new Vector2(11f), Color.FromHex("2B1B3D"), 0f, new Vector2((c - 0.5f) * 11f, (r - 0.5f) * 11f));

        var runner = UiStyle.Image(group.Transform, "Runner", new Vector2(34f), UiStyle.Gold, 17f, new Vector2(-length * 0.5f, 0f));
        runner.OutlineWidth = 5f;
        runner.OutlineColor = Color.FromHex("2B1B3D");
        runner.BottomColor = UiStyle.Darken(UiStyle.Gold, 0.15f);

        return group.AddComponent(new RunProgress { fill = fill, gateMark = gate, finishMark = flag, runner = runner.Transform, length = length });
    }
}
