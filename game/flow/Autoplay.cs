using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// The game playing itself, the way a player would: it looks at what is on screen and scripts
/// taps and drags into a <see cref="ScriptedInput"/>, which the engine reads like any pointer.
/// In the workshop it merges equal items, feeds a better item to the upgrade station, buys while
/// the gold lasts and starts the run; on the run it holds the pointer and steers towards the
/// better gate ahead; on the end screen it takes the item when offered, else goes on. It counts
/// the levels finished and asks the engine to quit after <see cref="Levels"/> of them. A phase
/// that does not end within <see cref="StuckSeconds"/> of game time is reported and ends the play.
/// Main thread only: <see cref="AfterFrame"/> runs between two frames and plans the next input.
/// </summary>
public sealed class Autoplay
{
    /// <summary>Longest a phase may last before the play counts as stuck.</summary>
    public const float StuckSeconds = 240f;
    /// <summary>
    /// Purchases per workshop visit at most: the board's size. The price rises with every purchase,
    /// not with time, so gold kept for later buys nothing more: the autoplay spends what it earned.
    /// </summary>
    public const int BuysPerVisit = 15;
    const int ActionsPerVisit = 60;
    const float ActionPause = 0.3f;

    readonly ScriptedInput input;
    GamePhase phase = GamePhase.Menu;
    bool seenGame;
    float phaseSeconds, wait;
    int buys, actions;
    bool startTapped;
    bool endReadPaused;
    /// <summary>How long the end screen stays in view once its button shows, before the tap.</summary>
    const float EndScreenReadSeconds = 0.8f;
    bool holding;
    float? finishHealth;
    int swingsBefore, partsBefore;
    int boughtThisVisit, goldAtRunStart, pickaxeThisRun, modelThisRun;
    readonly List<AutoplayLevel> ledger = new();
    Vector2 pointer;
    List<LevelLayout>? levels;

    public Autoplay(ScriptedInput input, int? levels = null)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (levels is <= 0) throw new ArgumentOutOfRangeException(nameof(levels), levels, "play at least one level");
        this.input = input;
        Levels = levels;
    }

    /// <summary>Levels to finish before quitting; null plays on.</summary>
    public int? Levels { get; }
    /// <summary>
    /// Whether the sword is flown into the obstacles ahead instead of around them, as a player who
    /// likes cutting things would: the run then pays what a careless player earns.
    /// </summary>
    public bool ThroughObstacles { get; init; }

    /// <summary>Levels finished: end screens left for the workshop.</summary>
    public int LevelsPlayed { get; private set; }
    /// <summary>Why the play stopped early, or null.</summary>
    public string? Failure { get; private set; }
    public bool Finished => Failure != null || (Levels is int n && LevelsPlayed >= n);
    /// <summary>Every level played so far, in order: the economy as the autoplay met it.</summary>
    public IReadOnlyList<AutoplayLevel> Ledger => ledger;
    /// <summary>Raised with the count each time a level is finished (the workshop is back).</summary>
    public event Action<int>? LevelFinished;

    /// <summary>Looks at the game after a frame and queues the input of the frames to come.</summary>
    public void AfterFrame()
    {
        if (Finished || !GameManager.TryGet(out var gameManager) || gameManager.IsDestroyed) return;
        // A paused game (Escape, or the window losing focus) is left alone, and the pause does not count as stuck.
        if (Engine.Current.IsPaused) return;
        var now = GameManager.I.currentGamePhase;
        if (now != phase) Enter(now);
        phaseSeconds += Time.UnscaledDeltaTime;
        if (phaseSeconds > StuckSeconds)
        {
            Failure = $"the {phase} phase did not end within {StuckSeconds:0} s";
            Log.Error($"autoplay: {Failure}");
            Engine.Current.RequestQuit();
            return;
        }
        if (input.QueuedFrames > 0) return;
        if (wait > 0f) { wait -= Time.UnscaledDeltaTime; return; }
        switch (phase)
        {
            case GamePhase.Menu: Tap(new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.9f)); wait = 0.5f; break;
            case GamePhase.Merge: Workshop(); break;
            case GamePhase.Game: Run(); break;
            case GamePhase.End: EndScreen(); break;
        }
    }

    void Enter(GamePhase next)
    {
        if (holding) Release();
        if (phase == GamePhase.End && next == GamePhase.Merge)
        {
            LevelsPlayed++;
            var p = SaveLoad.I.playerProgress;
            string played = ledger.Count > 0 ? $"; bought {ledger[^1].Bought} before the run, earned {ledger[^1].Earned}, pickaxe {ledger[^1].Pickaxe + 1}, sword model {ledger[^1].SwordModel + 1}" : "";
            Log.Info($"autoplay: level {LevelsPlayed} finished; gold {p.gold}, level counter {p.curentLevel}, item price {p.itemCost}{played}");
            LevelFinished?.Invoke(LevelsPlayed);
            if (Finished)
            {
                Engine.Current.RequestQuit();
                return;
            }
        }
        if (next == GamePhase.Game)
        {
            boughtThisVisit = phase == GamePhase.Merge ? buys : 0;
            goldAtRunStart = SaveLoad.I.playerProgress.gold;
            pickaxeThisRun = EngineInstance<MergeManager>.Value?.mergeLevel ?? SaveLoad.I.playerProgress.mergeLevel;
            modelThisRun = SaveLoad.I.playerProgress.swordModelLevel;
            seenGame = true;
            finishHealth = null;
            // Both counts run on over the levels; the summary gives this run's share.
            swingsBefore = EngineInstance<PlayerController>.Value?.SwingCount ?? 0;
            partsBefore = EngineInstance<LevelManager>.Value?._swordController?.currentFinishPartCount ?? 0;
        }
        if (phase == GamePhase.Game && next == GamePhase.End)
        {
            Log.Info($"autoplay: run summary: {RunSummary()}");
            var p = SaveLoad.I.playerProgress;
            var carrier = EngineInstance<LevelManager>.Value?._swordController;
            string sword = carrier?.currentSword is { IsDestroyed: false } s ? s.SceneObject.Name : "none";
            ledger.Add(new AutoplayLevel(ledger.Count + 1, boughtThisVisit, pickaxeThisRun, modelThisRun, sword, carrier?.swordHealth ?? 0f,
                (carrier?.currentFinishPartCount ?? 0) - partsBefore, p.gold - goldAtRunStart, p.itemCost, p.gold));
        }
        phase = next;
        phaseSeconds = 0f;
        buys = actions = 0;
        startTapped = false;
        endReadPaused = false;
        // Let the camera arrive and the panels settle before the first move.
        wait = next == GamePhase.Merge ? 1.2f : 0.4f;
    }

    /// <summary>Whether the run has been reached at least once (the first level is then loaded).</summary>
    public bool ReachedRun => seenGame;

    // ---- workshop ----

    void Workshop()
    {
        var merge = MergeManager.I;
        if (merge == null || startTapped) return;
        // The claimed sword is on show over the workshop: watch it, as a player would.
        if (ClaimReveal.I is { IsShowing: true }) return;
        var camera = Camera.Main;
        if (camera == null) return;
        wait = ActionPause;
        if (actions++ < ActionsPerVisit && !merge.isSelected)
        {
            if (TryMerge(merge, camera) || TryUpgrade(merge, camera) || TryBuy(merge)) return;
        }
        var start = EngineInstance<Ui_Merge>.Value?.startButton;
        if (start != null && start.IsVisible)
        {
            Tap(start.ScreenRect.Center);
            startTapped = true;
        }
    }

    static List<(int Cell, MergeItem Item)> Items(MergeManager merge)
    {
        var list = new List<(int, MergeItem)>();
        for (int i = 0; i < merge.gridList.Count; i++)
        {
            var cell = merge.gridList[i];
            if (cell.ChildCount == 0) continue;
            var item = cell.GetChild(0).SceneObject.GetComponent<MergeItem>();
            if (item != null && item.SceneObject.ActiveSelf) list.Add((i, item));
        }
        return list;
    }

    bool TryMerge(MergeManager merge, Camera camera)
    {
        var items = Items(merge);
        for (int a = 0; a < items.Count; a++)
            for (int b = a + 1; b < items.Count; b++)
            {
                var (ca, ia) = items[a];
                var (cb, ib) = items[b];
                if (ia.mergeIndex != ib.mergeIndex || ia.mergeIndex >= ia.MaxLevel) continue;
                Drag(Screen(camera, merge.gridList[ca].Position + new Vector3(0f, 0.6f, 0f)), Screen(camera, merge.gridList[cb].Position), 10);
                return true;
            }
        return false;
    }

    bool TryUpgrade(MergeManager merge, Camera camera)
    {
        (int Cell, MergeItem Item)? best = null;
        foreach (var entry in Items(merge))
            if (best == null || entry.Item.mergeIndex > best.Value.Item.mergeIndex) best = entry;
        if (best == null || best.Value.Item.mergeIndex <= merge.mergeLevel) return false;
        if (merge.upgradeStation is not { } station) return false;
        Drag(Screen(camera, merge.gridList[best.Value.Cell].Position + new Vector3(0f, 0.6f, 0f)),
            Screen(camera, station.Position + new Vector3(0f, 1f, 0f)), 14);
        return true;
    }

    bool TryBuy(MergeManager merge)
    {
        var buy = EngineInstance<Ui_Merge>.Value?.buyButton;
        if (buy == null || !buy.IsVisible || buys >= BuysPerVisit) return false;
        if (SaveLoad.I.playerProgress.gold < merge.itemCost || merge.FirstFreeCell() == null) return false;
        buys++;
        Tap(buy.ScreenRect.Center);
        return true;
    }

    static Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    // ---- run ----

    void Run()
    {
        if (finishHealth == null && EngineInstance<LevelManager>.Value?._swordController is { isFinish: true } carrier) finishHealth = carrier.currentSwordHealth;
        // Steering is a held drag: press once, then move sideways a little each frame.
        float? target = SteeringTarget();
        if (!holding)
        {
            pointer = new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.3f);
            input.Press(pointer).NextFrame();
            holding = true;
            return;
        }
        if (target is not float aim) { input.MoveTo(pointer).NextFrame(); return; }
        float step = PointerStep(aim);
        // Four pixels from the edges, or a quarter of the width in a window narrower than 16 pixels.
        float width = Math.Max(0, input.ScreenWidth), margin = MathF.Min(4f, width * 0.25f);
        pointer = new Vector2(Math.Clamp(pointer.X + step, margin, width - margin), pointer.Y);
        // Near the screen's edge the pointer has no room left: lift it and take hold again in the middle.
        if (pointer.X <= margin || pointer.X >= width - margin) { Release(); return; }
        input.MoveTo(pointer).NextFrame();
    }

    /// <summary>
    /// The sideways position to aim for, from the level being played (its layout is the game's own
    /// level file): before the main gate the better gate of the nearest row ahead, after it the
    /// lane with the most room from the obstacles close ahead, so the sword keeps its health for
    /// the finish parts that pay (or the next obstacle, when flying through them). Null while the
    /// character cannot be seen.
    /// </summary>
    float? SteeringTarget()
    {
        var character = EngineInstance<CameraSystem>.Value?.player;
        if (character == null) return null;
        float z = character.Position.Z;
        levels ??= LevelFiles.Load();
        var layout = levels[SaveLoad.I.playerProgress.curentLevel % levels.Count];
        if (z < layout.MainGate.Z)
        {
            GateLayout? best = null;
            foreach (var g in layout.Gates)
            {
                if (g.Z < z - 0.5f) continue;
                if (best == null || g.Z < best.Z - 0.5f || (MathF.Abs(g.Z - best.Z) <= 0.5f && Worth(g) > Worth(best))) best = g;
            }
            // Past the last row of value gates: line up for the best sword already forged.
            return best?.X ?? BestArmedGateX() ?? 0f;
        }
        // Between the main gate and its small gates: through the small gate holding the best forged
        // sword (the main gate's own sword check is off once a sword is forged).
        if (z < layout.MainGate.Z + layout.MainGate.SmallGatesOffset + 1f)
        {
            return BestArmedGateX() ?? 0f;
        }
        if (ThroughObstacles)
        {
            ObstacleLayout? next = null;
            foreach (var o in layout.Obstacles)
                if (o.Z > z - 0.5f && (next == null || o.Z < next.Z)) next = o;
            return next?.X ?? 0f;
        }
        float lane = 0f, room = -1f;
        foreach (float x in Lanes)
        {
            float nearest = float.MaxValue;
            foreach (var o in layout.Obstacles)
                if (o.Z > z - 1f && o.Z < z + 14f) nearest = MathF.Min(nearest, MathF.Abs(o.X - x));
            if (nearest > room + 0.01f) { room = nearest; lane = x; }
        }
        return lane;
    }

    /// <summary>
    /// The x of the armed small gate whose sword is best (diamond over golden over iron), or null
    /// when none is armed. The gates' list order is iron, golden, diamond, whatever their places.
    /// </summary>
    public static float? BestArmedGateX()
    {
        if (MainGate.Current is not { IsDestroyed: false } main) return null;
        for (int k = main.SmallGates.Count - 1; k >= 0; k--)
        {
            var small = main.SmallGates[k];
            if (small is { IsDestroyed: false, isActive: true, tempSword: { IsDestroyed: false } }) return small.Transform.Position.X;
        }
        return null;
    }

    /// <summary>What the run forged, the sword taken, its health at the finish and the finish parts it cut.</summary>
    string RunSummary()
    {
        var swords = SwordManager.I;
        string forged = swords == null ? "?" :
            string.Join("+", new[] { (swords.isIronDone, "iron"), (swords.isGoldenDone, "gold"), (swords.isDiamondDone, "diamond") }.Where(k => k.Item1).Select(k => k.Item2).DefaultIfEmpty("none"));
        var carrier = EngineInstance<LevelManager>.Value?._swordController;
        string sword = carrier?.currentSword is { IsDestroyed: false } s ? s.SceneObject.Name : "none";
        float curtain = MainGate.Current is { IsDestroyed: false } gate ? gate.currentCurtainValue : float.NaN;
        int swings = (EngineInstance<PlayerController>.Value?.SwingCount ?? 0) - swingsBefore;
        return $"swings {swings}, curtain {curtain:0.00}, forged {forged}, took {sword} ({carrier?.swordHealth ?? 0:0} health, {finishHealth ?? 0:0} left at the finish), finish parts {(carrier?.currentFinishPartCount ?? 0) - partsBefore}";
    }

    static readonly float[] Lanes = [0f, -1.9f, 1.9f, -1f, 1f];

    /// <summary>How much a gate is worth going for: its number, less when planks must be struck out first.</summary>
    static float Worth(GateLayout g) => g.Value + g.WoodValue;

    /// <summary>Pixels to move the pointer this frame: proportional to how far off the character is, never a jump.</summary>
    float PointerStep(float aim)
    {
        var character = EngineInstance<CameraSystem>.Value?.player;
        if (character == null) return 0f;
        float off = aim - character.Position.X;
        if (MathF.Abs(off) < 0.1f) return 0f;
        float perUnit = input.ScreenWidth / 40f;
        return Math.Clamp(off * perUnit, -input.ScreenWidth / 45f, input.ScreenWidth / 45f);
    }

    void Release()
    {
        input.Release(pointer).NextFrame();
        holding = false;
    }

    // ---- end screen ----

    void EndScreen()
    {
        if (EngineInstance<UiManager>.Value?.Uis is not { Length: > 3 } uis || uis[(int)GamePhase.End] is not Ui_EndGame end) return;
        foreach (var control in new[] { end.upgradeButton, end.nextButton })
        {
            var button = control.GetComponent<Button>();
            if (button == null || !control.ActiveInHierarchy || !button.IsVisible) continue;
            // A moment to read the screen before the tap, as a player would take.
            if (!endReadPaused)
            {
                endReadPaused = true;
                wait = EndScreenReadSeconds;
                return;
            }
            Tap(button.ScreenRect.Center);
            wait = 1f;
            return;
        }
    }

    // ---- gestures ----

    void Tap(Vector2 at)
    {
        input.Press(at).NextFrame();
        input.Release(at).NextFrame();
    }

    void Drag(Vector2 from, Vector2 to, int frames)
    {
        input.Press(from).NextFrame();
        for (int i = 1; i <= frames; i++) input.MoveTo(Vector2.Lerp(from, to, i / (float)frames)).NextFrame();
        input.Release(to).NextFrame();
    }
}
