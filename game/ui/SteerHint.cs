using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// The run's steering hint: a hand sliding between two arrows under "HOLD AND DRAG". On the
/// first level of a fresh save it shows from the start of the run until the player first drags;
/// on any run it comes back when the player has not steered for <see cref="idleSeconds"/>, and
/// goes at the next drag. Nothing of it is saved: the first level is the save's first run.
/// It shows only where steering chooses something (a row of gates or an obstacle not far ahead),
/// and never over what the player must see: while a gate or an obstacle still standing is in its
/// box it steps aside, and comes back once the box has been clear a moment. (It is laid out under
/// the character's feet, where the finger goes.)
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the hand's picture is made once and shared by every hint for the life of
/// the process; its GPU copy belongs to the picture.</para>
/// <para><b>Threads:</b> main thread only.</para>
/// <para><b>Release:</b> the UI system's shutdown frees the picture's GPU copy; a later draw uploads it again.</para>
/// </remarks>
public sealed class SteerHint : Component
{
    /// <summary>The hint's group, shown and hidden as a whole.</summary>
    public SceneObject? group;
    /// <summary>The hand that slides to and fro.</summary>
    public Transform? hand;
    /// <summary>How far the hand slides each way, in canvas units, and how long one sweep takes.</summary>
    public float sweep = 170f, sweepSeconds = 1.4f;
    /// <summary>Seconds without steering after which the hint comes back.</summary>
    public float idleSeconds = 7f;
    /// <summary>Sideways travel of a held pointer, as a share of the screen width, that counts as a drag.</summary>
    public float dragShare = 0.03f;
    /// <summary>How far ahead of the character a gate row or an obstacle makes steering worth teaching, units.</summary>
    public float teachReach = 30f;
    /// <summary>Seconds its box must stay clear before the hint comes back, so it does not blink as things pass.</summary>
    public float clearSeconds = 0.6f;
    /// <summary>The hint's whole box (words, arrows and the hand's sweep).</summary>
    public UiElement? area;

    float idle, travel, clock, clearFor;
    bool steered;
    readonly List<(SceneObject Gate, List<MeshRenderer> Drawn)> gates = new();
    readonly List<(SliceObject Obstacle, List<MeshRenderer> Drawn)> obstacles = new();

    /// <summary>The hint is on the screen.</summary>
    public bool IsShowing => group != null && group.ActiveSelf;

    /// <summary>Seconds since the player last steered on this run.</summary>
    public float IdleSeconds => idle;

    protected override void Start()
    {
        GameManager.I.OnGamePhaseChange += OnOnGamePhaseChange;
        Show(false);
    }

    public void OnOnGamePhaseChange(GamePhase phase)
    {
        idle = 0f;
        travel = 0f;
        // The first level of a save is its first run: teach the drag at once until it is done.
        steered = phase != GamePhase.Game || SaveLoad.I.playerProgress.curentLevel > 0;
        clearFor = clearSeconds;
        gates.Clear();
        obstacles.Clear();
        // The level's content is in place when its run starts: what the hint keeps clear of is listed once.
        if (phase == GamePhase.Game && EngineInstance<LevelManager>.Value?.currentLevel is { } level)
        {
            foreach (var g in level.SceneObject.GetComponentsInChildren<Gate>()) gates.Add((g.SceneObject, g.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)));
            foreach (var g in level.SceneObject.GetComponentsInChildren<SmallGate>()) gates.Add((g.SceneObject, g.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)));
            foreach (var o in level.SceneObject.GetComponentsInChildren<SliceObject>()) obstacles.Add((o, o.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)));
        }
        Show(phase == GamePhase.Game && !steered && Wanted());
    }

    // After the character, the camera and the tweens have moved, so the box is checked against this frame's picture.
    protected override void LateUpdate()
    {
        var manager = GameManager.I;
        var sword = EngineInstance<LevelManager>.Value?._swordController;
        if (manager == null || manager.currentGamePhase != GamePhase.Game || (sword != null && sword.isFinish))
        {
            Show(false);
            return;
        }
        // The press frame's delta is the jump from wherever the pointer was before: not a drag.
        if (Input.PointerPressed) travel = 0f;
        else if (Input.PointerHeld) travel += MathF.Abs(Input.PointerDelta.X) / Math.Max(1, Input.ScreenWidth);
        if (travel >= dragShare)
        {
            steered = true;
            idle = 0f;
            travel = 0f;
        }
        else idle += Time.DeltaTime;
        bool show = (!steered || idle >= idleSeconds) && Wanted();
        Show(show);
        if (show && hand != null)
        {
            clock += Time.DeltaTime;
            float s = MathF.Sin(clock / MathF.Max(sweepSeconds, 0.1f) * MathF.PI * 2f);
            hand.LocalPosition = new Vector3(s * sweep, hand.LocalPosition.Y, 0f);
        }
    }

    /// <summary>
    /// Builds the hint under <paramref name="screen"/> (an element covering the window): low over
    /// the track, between the character and the bottom bar, where the finger goes.
    /// </summary>
    public static SteerHint Build(Transform screen)
    {
        // The component stays awake on the holder while the group it shows comes and goes.
        var holder = new SceneObject("Steer Hint", screen);
        holder.AddComponent(new UiElement { Anchor = Anchor.FullScreen });
        var group = new SceneObject("Hint", holder.Transform);
        // The box spans the words above, the arrows at the sides and the hand below the track.
        var area = group.AddComponent(new UiElement { Anchor = Anchor.Bottom, Size = new Vector2(640f, 310f) });
        area.Transform.LocalPosition = new Vector3(0f, Hud.BottomBarHeight + 230f, 0f);
        var label = UiStyle.Title(group.Transform, "HOLD AND DRAG", 64f, Color.White, "Steer Hint Label");
        label.Size = new Vector2(620f, 84f);
        label.Transform.LocalPosition = new Vector3(0f, 70f, 0f);
        foreach (float side in new[] { -1f, 1f })
        {
            var arrow = UiStyle.Title(group.Transform, side < 0f ? "<" : ">", 96f, UiStyle.Gold, side < 0f ? "Arrow Left" : "Arrow Right");
            arrow.Size = new Vector2(90f, 110f);
            arrow.Transform.LocalPosition = new Vector3(side * 270f, -40f, 0f);
        }
        var track = UiStyle.Image(group.Transform, "Drag Track", new Vector2(440f, 14f), new Color(1f, 1f, 1f, 0.55f), 7f, new Vector2(0f, -40f));
        track.OutlineWidth = 3f;
        track.OutlineColor = Color.FromHex("2B1B3D").WithAlpha(0.6f);
        var hand = UiStyle.Image(group.Transform, "Hand", new Vector2(HandWidth, HandHeight) * 7f, Color.White, 0f, new Vector2(0f, -95f));
        hand.Texture = HandPicture;
        // The hint shows on the first frame of a fresh save's first run: upload it while the game loads,
        // not in that frame (a first picture upload stalls a software renderer's frame for tens of ms).
        HandPicture.UploadEarly();
        group.SetActive(false);
        return holder.AddComponent(new SteerHint { group = group, hand = hand.Transform, area = area });
    }

    const int HandWidth = 14, HandHeight = 16;

    // A pointing hand, one character per pixel: outline, skin, shade, clear.
    static readonly string[] handPixels =
    [
        ".....##.......",
        "....#WW#......",
        "....#WW#......",
        "....#WW#......",
        "....#WW###....",
        "....#WW#WW##..",
        "....#WW#WW#W#.",
        ".##.#WW#WW#WW#",
        "#WW##WWWWWWWW#",
        "#WWW#WWWWWWWW#",
        ".#WWWWWWWWWWW#",
        "..#WWWWWWWWWS#",
        "..#WWWWWWWWS#.",
        "...#WWWWWWSS#.",
        "....#WWWWSS#..",
        "....########..",
    ];

    /// <summary>The hand as a picture, made once per engine; pixels enlarged so the smooth filter keeps its edges crisp.</summary>
    static UiTexture HandPicture => AssetCache.GetOrAddCurrent((nameof(SteerHint), nameof(HandPicture)), _ => MakeHand());

    static UiTexture MakeHand()
    {
        const int scale = 8;
        int w = HandWidth * scale, h = HandHeight * scale;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                (byte r, byte g, byte b, byte a) = handPixels[y / scale][x / scale] switch
                {
                    '#' => ((byte)0x2B, (byte)0x1B, (byte)0x3D, (byte)255),
                    'W' => ((byte)0xFF, (byte)0xF4, (byte)0xE6, (byte)255),
                    'S' => ((byte)0xE8, (byte)0xC9, (byte)0xA8, (byte)255),
                    _ => ((byte)0, (byte)0, (byte)0, (byte)0),
                };
                int i = (y * w + x) * 4;
                rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = a;
            }
        return UiTexture.FromPixels(w, h, rgba, "steer hint hand");
    }

    /// <summary>Whether steering is worth teaching here and the hint's box is clear of what the player must see.</summary>
    bool Wanted()
    {
        if (!EngineInstance<PlayerController>.TryGet(out var player)) return true;
        float z = player.Transform.Position.Z;
        bool teaches = EngineInstance<LevelManager>.Value?.currentLevel?.RowsAhead(z).Next is { } row && row.Z - z < teachReach;
        foreach (var (o, _) in obstacles)
            if (!teaches && !o.IsDestroyed && !o.isSliced && o.SceneObject.ActiveInHierarchy && o.Transform.Position.Z > z && o.Transform.Position.Z - z < teachReach) teaches = true;
        if (!teaches) return false;

        // The box counts as it stands this frame, shown or not: it is laid out the same either way.
        if (Blocked(player)) clearFor = 0f;
        else clearFor += Time.DeltaTime;
        return clearFor >= clearSeconds;
    }

    bool Blocked(PlayerController player)
    {
        var camera = Camera.Main;
        if (area == null || camera == null) return false;
        var box = area.ScreenRect;
        float cameraZ = camera.Transform.Position.Z, far = player.Transform.Position.Z + teachReach;
        foreach (var (g, drawn) in gates)
            if (!g.IsDestroyed && g.ActiveInHierarchy && InReach(g.Transform) && ScreenBox.OfDrawn(camera, drawn) is { } b && ScreenBox.Overlap(box, b)) return true;
        foreach (var (o, drawn) in obstacles)
            if (!o.IsDestroyed && !o.isSliced && o.SceneObject.ActiveInHierarchy && InReach(o.Transform) && ScreenBox.OfDrawn(camera, drawn) is { } b && ScreenBox.Overlap(box, b)) return true;
        return false;

        bool InReach(Transform t) => t.Position.Z > cameraZ - 3f && t.Position.Z < far;
    }

    void Show(bool on)
    {
        if (group != null && group.ActiveSelf != on) group.SetActive(on);
        if (!on) clock = 0f;
    }
}
