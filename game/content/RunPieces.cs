using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.UI;
using Shardforge;

namespace Forgerun;

/// <summary>
/// The pieces a mining track is built from: destructible ground, value gates (open or wooden),
/// the main gate with its curtain, forging bars and three small gates, the conveyor band, and the
/// gold and diamond areas. Each builder puts one piece under <paramref name="parent"/>-style
/// parents at a distance along the track (z, from the start at the origin) and a sideways
/// offset (x). The level builder calls them inside a level template, so everything they make
/// belongs to the level and goes with it; labels on the screen canvas follow their piece and go
/// with it too.
/// </summary>
public static class RunPieces
{
    /// <summary>Height of the ground's top above the character's feet: it digs a trench as it goes.</summary>
    public const float GroundTop = 0.6f;
    /// <summary>Width of a value gate (two side by side fill the track).</summary>
    public const float GateWidth = 2.8f;
    /// <summary>How far in front of a gate its strike volume reaches.</summary>
    public const float GateReach = 2.6f;
    public const string LabelCanvasName = "Run Labels";

    const float GateVoxel = 0.12f;
    const float MainGateVoxel = 0.18f;
    /// <summary>Height of a value gate's posts (22 voxels), the main gate's opening (24 voxels) and depth (10), and the main gate's half width (40 voxels).</summary>
    public const float ValueGateHeight = 22 * GateVoxel;
    public const float MainGateOpening = 24 * MainGateVoxel;
    public const float MainGateDepth = 10 * MainGateVoxel;
    public const float MainGateHalfWidth = 20 * MainGateVoxel;
    /// <summary>Height of the names over the small gates, and how far the row of them reaches each side.</summary>
    public const float SmallGateLabelHeight = 2.05f;
    public const float SmallGatesHalfWidth = 1.75f + 0.8f;
    /// <summary>The least line height, in pixels, of the small gates' words.</summary>
    public const float SmallGateLabelPixels = 13f;
    const float OreVoxel = 0.06f;
    public const float SwordVoxel = 0.05f;

    static readonly string[] typeCaptions = ["Swing Speed", "Luck", "Power"];
    static readonly string[] kindNames = ["iron", "gold", "diamond"];
    static readonly string[] kindTitles = ["IRON", "GOLD", "DIAMOND"];
    /// <summary>Voxel size of the sword standing in a small gate's frame: about the frame's height.</summary>
    const float SmallGateSwordVoxel = 0.036f;

    // ---- ground ----

    /// <summary>
    /// A destructible ground of packaged voxel model <paramref name="model"/>: its near edge at
    /// <paramref name="z"/>, centred on <paramref name="x"/>, its top at <see cref="GroundTop"/>.
    /// Hits take voxels out without debris; meshes get 32-bit indices, so grounds of any size show.
    /// </summary>
    public static VoxelObject Ground(Transform parent, string model, float x, float z, float voxelSize = 0.2f, Color? tint = null, string name = "Ground")
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(voxelSize);
        var size = ModelSize(model) ?? new Vector3(32, 32, 12);
        var o = new SceneObject(name, parent);
        o.Layer = RunTags.GroundLayer;
        // The mesh object turns file (x, y, z) into local (x, z, −y) and shifts it by (−0.5, 0.5, 0.5):
        // the model spans x −1..Sx−1, y 0..Sz, z −(Sy−1)..1 in voxels.
        o.Transform.LocalPosition = new Vector3(
            x - (size.X * 0.5f - 1f) * voxelSize,
            GroundTop - size.Z * voxelSize,
            z + (size.Y - 1f) * voxelSize);
        var material = new Material(tint ?? Color.White) { Name = name + " Material" };
        return o.AddComponent(new VoxelObject
        {
            path = model,
            objectScale = voxelSize,
            material = material,
            destructible = true,
            destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval,
            // Grounds can hold more than 65,535 vertices once dug: 32-bit indices always fit.
            use32BitInt = true,
            createCollider = true,
            generationType = VoxelObject.GenerationType.Fast,
            destructionGS = new DestructionGeneralSettings { minCollisionMag = 0.35f, collisionStrength = 30f, maxVoxelDistance = 8f },
            destructionSS = new DestructionSoundSettings { collisionClip = new List<string>(RunSounds.DestructionClips), soundVolumeScale = 4f },
        });
    }

    /// <summary>The size of the first model of a packaged VOX file, or null when it cannot be read.</summary>
    static Vector3? ModelSize(string path)
    {
        var bytes = Kiln.Storage.PackagedFiles.Default.ReadBytes(path);
        if (bytes == null || !Kiln.Vox.VoxReader.TryRead(bytes, out var file, out _) || file!.Models.Count == 0) return null;
        var m = file.Models[0];
        return new Vector3(m.SizeX, m.SizeY, m.SizeZ);
    }

    // ---- value gates ----

    /// <summary>
    /// A value gate of <paramref name="gateType"/> (0 swing rhythm, 1 luck, 2 strength) showing
    /// <paramref name="value"/>, with its strike volume in front and its exit volume just behind.
    /// A <paramref name="woodValue"/> of −3, −2 or −1 closes it with planks that many strikes hold.
    /// </summary>
    public static Gate ValueGate(Transform parent, int gateType, float value, float x, float z, int woodValue = 0)
    {
        var root = new SceneObject($"Gate {Gate.ValueLabel(value)}", parent);
        root.Tag = RunTags.Gate;
        root.Layer = RunTags.TriggerLayer;
        root.Transform.LocalPosition = new Vector3(x, 0f, z);
        root.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 1.2f, -GateReach * 0.5f), Size = new Vector3(GateWidth, 2.4f, GateReach) });

        var visual = new SceneObject("Gate Visual", root.Transform);
        var frame = VoxArt.Spawn(visual.Transform, "Frame", "models/run/gate_value.vox", GateVoxel);
        var frameRenderer = frame.GetComponent<MeshRenderer>()!;

        var panel = new SceneObject("Panel", visual.Transform);
        panel.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        panel.Transform.LocalScale = new Vector3(GateWidth - 0.75f, 2.0f, 1f);
        panel.AddComponent(new MeshFilter { Mesh = Primitives.Quad() });
        var panelRenderer = panel.AddComponent(new MeshRenderer { CastShadows = ShadowMode.Off, ReceiveShadows = false });

        var hit = Particles(visual.Transform, "Strike Chips", Color.FromHex("FFF4D6"));
        hit.Transform.LocalPosition = new Vector3(0f, 1.2f, -0.3f);
        hit.BurstCount = 14;
        hit.StartSpeed = 3.5f;
        hit.StartSize = 0.12f;
        hit.Lifetime = 0.5f;
        hit.Gravity = 6f;
        hit.ShapeRadius = 0.4f;

        var planks = new List<Rigidbody>();
        if (woodValue < 0) Planks(visual.Transform, planks);

        var exit = new SceneObject("Gate Exit", root.Transform);
        exit.Tag = RunTags.GateExit;
        exit.Layer = RunTags.TriggerLayer;
        exit.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.8f);
        exit.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(GateWidth, 2.4f, 0.4f) });

        var canvas = LabelCanvas();
        var valueLabel = Follow(canvas, UiStyle.Title(canvas, "0", 120f, Color.White, $"Gate Value {value}"), panel.Transform, new Vector3(0f, 0.12f, -0.05f), clearOfCharacter: true);
        valueLabel.Size = new Vector2(420f, 150f);
        var typeLabel = Follow(canvas, UiStyle.Title(canvas, "", 56f, Color.White, "Gate Type"), panel.Transform, new Vector3(0f, -0.25f, -0.05f), clearOfCharacter: true);
        typeLabel.Size = new Vector2(420f, 70f);
        // A narrow window keeps the caption readable by size: it wraps inside the panel rather than run into the next gate's.
        typeLabel.WrapWords = true;
        typeLabel.SceneObject.GetComponent<WorldAnchor>()!.worldWidth = GateWidth - 0.75f;

        return root.AddComponent(new Gate
        {
            gateParent = visual.Transform,
            gateValue = value,
            woodGateValue = woodValue,
            isWood = woodValue < 0,
            gateType = gateType,
            typeTextList = new List<string>(typeCaptions),
            valueText = valueLabel,
            typeText = typeLabel,
            stickRenderers = [frameRenderer],
            planeRenderer = panelRenderer,
            redStickMaterial = RunMaterials.RedStick,
            greenStickMaterial = RunMaterials.GreenStick,
            redPlaneMaterial = RunMaterials.RedPlane,
            greenPlaneMaterial = RunMaterials.GreenPlane,
            woodsList = planks,
            gateHitParticle = hit,
        });
    }

    /// <summary>Twelve planks nailed across the gate in two columns, kinematic until struck out.</summary>
    static void Planks(Transform parent, List<Rigidbody> planks)
    {
        float w = (GateWidth - 0.7f) * 0.5f;
        for (int i = 0; i < 12; i++)
        {
            int row = i / 2, col = i % 2;
            var plank = new SceneObject($"Plank {i}", parent);
            plank.Layer = RunTags.DebrisLayer;
            plank.Transform.LocalPosition = new Vector3((col - 0.5f) * (w + 0.04f), 0.35f + row * 0.33f, -0.12f - 0.03f * col);
            plank.Transform.LocalEulerAngles = new Vector3(0f, 0f, ((i * 7) % 5 - 2) * 2.5f);
            var board = new SceneObject("Board", plank.Transform);
            board.Transform.LocalScale = new Vector3(w, 0.28f, 0.09f);
            board.AddComponent(new MeshFilter { Mesh = Primitives.Cube() });
            board.AddComponent(new MeshRenderer { SharedMaterial = (i % 3) switch { 0 => RunMaterials.Wood, 1 => RunMaterials.WoodLight, _ => RunMaterials.WoodDark } });
            var nail = new SceneObject("Nail", plank.Transform);
            nail.Transform.LocalPosition = new Vector3(0f, 0f, -0.05f);
            nail.Transform.LocalScale = new Vector3(0.06f, 0.06f, 0.02f);
            nail.AddComponent(new MeshFilter { Mesh = Primitives.Cube() });
            nail.AddComponent(new MeshRenderer { SharedMaterial = RunMaterials.Nail, CastShadows = ShadowMode.Off });
            plank.AddComponent(new BoxCollider { Size = new Vector3(w, 0.28f, 0.09f) });
            planks.Add(plank.AddComponent(new Rigidbody { Mass = 0.3f, IsKinematic = true }));
        }
    }

    // ---- the main gate ----

    /// <summary>
    /// The main gate at <paramref name="z"/> where the band ends, with its curtain at
    /// <paramref name="curtainValue"/>, the forging bars above it, the sword display slots, the
    /// check volume in its opening and the three small gates <paramref name="smallGatesOffset"/>
    /// further on (golden left, iron in the middle, diamond right).
    /// </summary>
    public static MainGate MainGate(Transform parent, float z, float curtainValue = 2.8f, float curtainDecrease = 0.05f, float smallGatesOffset = 8f)
    {
        var root = new SceneObject("Main Gate", parent);
        root.Tag = RunTags.MainGate;
        root.Layer = RunTags.TriggerLayer;
        root.Transform.LocalPosition = new Vector3(0f, 0f, z);
        // Where the band runs into the left tower: arriving ore enters here.
        root.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(Ore.BandX, 1f, -0.6f), Size = new Vector3(1.6f, 2f, 1.2f) });

        var towers = VoxArt.Spawn(root.Transform, "Gate Towers", "models/run/main_gate.vox", MainGateVoxel);
        const float opening = 24 * MainGateVoxel;

        // The curtain hangs from the lintel; its y scale is the amount still to forge.
        var curtain = new SceneObject("Curtain", root.Transform);
        curtain.Transform.LocalPosition = new Vector3(0f, opening, -0.2f);
        curtain.Transform.LocalScale = new Vector3(1f, curtainValue, 1f);
        var cloth = new SceneObject("Shutter", curtain.Transform);
        float unit = opening / MainGateBands;
        cloth.Transform.LocalPosition = new Vector3(0f, -unit * 0.5f, 0f);
        cloth.Transform.LocalScale = new Vector3(opening, unit, 0.12f);
        cloth.AddComponent(new MeshFilter { Mesh = Primitives.Cube() });
        var clothRenderer = cloth.AddComponent(new MeshRenderer { SharedMaterial = RunMaterials.Curtain, CastShadows = ShadowMode.Off });
        // The castle stands between the camera and the character as it runs through: it fades so the character shows.
        var seeThrough = root.AddComponent(new SeeThrough { renderers = [towers.GetComponent<MeshRenderer>()!, clothRenderer] });

        // Display slots on the lintel's front, each with its dark placeholder and sparks.
        var slots = new List<Transform>();
        var placeholders = new SceneObject?[3];
        var images = new List<SceneObject>[3];
        var sparks = new ParticleSystem[3];
        for (int k = 0; k < 3; k++)
        {
            var slot = new SceneObject($"{Capital(kindNames[k])} Sword Slot", root.Transform);
            slot.Transform.LocalPosition = new Vector3((k - 1) * 1.7f, opening + 0.15f, -1.35f);
            slots.Add(slot.Transform);
            var holder = new SceneObject($"{Capital(kindNames[k])} Placeholder", root.Transform);
            holder.Transform.LocalPosition = slot.Transform.LocalPosition;
            holder.Transform.LocalEulerAngles = SwordManager.DisplayAngles;
            placeholders[k] = holder;
            images[k] = new List<SceneObject>();
            for (int tier = 1; tier <= SwordTiers; tier++)
            {
                var shadow = VoxArt.Spawn(holder.Transform, $"Silhouette {tier}", SwordModel(k, tier), SwordVoxel);
                shadow.GetComponent<MeshRenderer>()!.SharedMaterial = RunMaterials.Silhouette;
                shadow.GetComponent<MeshRenderer>()!.CastShadows = ShadowMode.Off;
                images[k].Add(shadow);
            }
            sparks[k] = Particles(slot.Transform, "Forge Sparks", k switch { 0 => Color.FromHex("E6EEF5"), 1 => Color.FromHex("FFD75A"), _ => Color.FromHex("7FE9FF") });
            sparks[k].Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
            sparks[k].BurstCount = 40;
            sparks[k].StartSpeed = 4f;
            sparks[k].StartSize = 0.13f;
            sparks[k].Lifetime = 0.8f;
            sparks[k].Gravity = 4f;
            sparks[k].ShapeRadius = 0.5f;
        }

        var check = new SceneObject("Main Gate Check", root.Transform);
        check.Tag = RunTags.MainGateCheck;
        check.Layer = RunTags.TriggerLayer;
        check.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.6f);
        check.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(opening + 0.4f, 2.4f, 0.5f) });

        ForgeBars(out var fills, out var board);

        var smallGates = new List<SmallGate>();
        // Iron in the middle, on the straight path: a player who never steers still gets a sword.
        float[] smallX = [0f, -1.75f, 1.75f];
        for (int k = 0; k < 3; k++) smallGates.Add(SmallGate(root.Transform, k, new Vector3(smallX[k], 0f, smallGatesOffset), seeThrough));

        var gate = root.AddComponent(new MainGate
        {
            gateCurtain = curtain.Transform,
            currentCurtainValue = curtainValue,
            curtainDecreaseValue = curtainDecrease,
            SmallGates = smallGates,
            swordTransforms = slots,
            ironFill = fills[0],
            goldFill = fills[1],
            diamondFill = fills[2],
            ironObject = placeholders[0],
            goldObject = placeholders[1],
            diamondObject = placeholders[2],
            mainGateSwordCheck = check,
            ironSwordParticle = sparks[0],
            goldSwordParticle = sparks[1],
            diamondSwordParticle = sparks[2],
            ironSwordsImageList = images[0],
            goldSwordsImageList = images[1],
            diamondSwordsImageList = images[2],
        });
        board.gate = gate;
        seeThrough.alsoFade = () => SwordsOnDisplay(gate);

        var fallback = new SceneObject("Sword Fallback", root.Transform);
        fallback.Layer = RunTags.TriggerLayer;
        fallback.Transform.LocalPosition = new Vector3(0f, 1.2f, smallGatesOffset + 2.5f);
        fallback.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(8f, 2.4f, 0.5f) });
        fallback.AddComponent(new SwordFallback { mainGate = gate });
        return gate;
    }

    /// <summary>The renderers of the forged swords still standing on their slots of <paramref name="gate"/> (not the one taken in hand).</summary>
    static IEnumerable<MeshRenderer> SwordsOnDisplay(MainGate gate)
    {
        var swords = SwordManager.I;
        if (swords == null) yield break;
        foreach (var sword in new[] { swords.ironSword, swords.goldenSword, swords.diamondSword })
        {
            if (sword == null || sword.IsDestroyed || sword.Transform.Parent != null) continue;
            if (!gate.swordTransforms.Any(slot => Vector3.DistanceSquared(slot.Position, sword.Transform.Position) < 0.05f)) continue;
            foreach (var r in sword.SceneObject.GetComponentsInChildren<MeshRenderer>()) yield return r;
        }
    }

    /// <summary>The curtain height the forging bands cover (2.8 down to 0).</summary>
    const float MainGateBands = global::Forgerun.MainGate.IronTop;

    /// <summary>Sword models per kind: the model levels the templates and silhouettes cover.</summary>
    public const int SwordTiers = 8;

    public static string SwordModel(int kind, int tier) => $"models/run/sword_{kindNames[kind]}_{tier:00}.vox";

    static string Capital(string s) => char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>The forging bars at the bottom of the screen: one filling bar per sword kind on a dark board.</summary>
    static void ForgeBars(out UiImage[] fills, out ForgeBoard board)
    {
        // Kept to the window's bottom edge, over the track already dug: the top of the window is
        // where the gates come from, and the canvas box would float it mid-window when tall.
        var area = Hud.ScreenArea(LabelCanvas());
        area.SceneObject.Name = "Forge Board";
        // Nearly opaque: the gates' labels pass under it and must not read through.
        var panel = UiStyle.Image(area.Transform, "Forge Bars", new Vector2(900f, 150f), Color.FromHex("2B1B3D").WithAlpha(0.96f), 40f, Vector2.Zero);
        panel.Anchor = Anchor.Bottom;
        panel.Transform.LocalPosition = new Vector3(0f, Hud.BottomBarHeight, 0f);
        panel.OutlineWidth = 5f;
        panel.OutlineColor = Color.FromHex("FFD75A").WithAlpha(0.9f);
        fills = new UiImage[3];
        string[] names = ["IRON", "GOLD", "DIAMOND"];
        Color[] colours = [Color.FromHex("D5DEE6"), Color.FromHex("FFC83D"), Color.FromHex("5FE3FF")];
        for (int k = 0; k < 3; k++)
        {
            float x = (k - 1) * 290f;
            var name = UiStyle.TextLabel(panel.Transform, names[k], names[k], 40f, colours[k]);
            name.Size = new Vector2(260f, 50f);
            name.Embolden = 1.5f;
            name.Transform.LocalPosition = new Vector3(x, 30f, 0f);
            var fill = UiStyle.ProgressBar(panel.Transform, new Vector2(250f, 38f), colours[k], $"{names[k]} Bar");
            fill.Transform.Parent!.LocalPosition = new Vector3(x, -28f, 0f);
            fill.FillAmount = 0f;
            fills[k] = fill;
        }
        board = area.SceneObject.AddComponent<ForgeBoard>();
    }

    static SmallGate SmallGate(Transform parent, int kind, Vector3 position, SeeThrough castle)
    {
        var root = new SceneObject($"Small Gate {Capital(kindNames[kind])}", parent);
        root.Tag = RunTags.SmallGate;
        root.Layer = RunTags.TriggerLayer;
        root.Transform.LocalPosition = position;
        root.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 1.2f, 0f), Size = new Vector3(1.6f, 2.4f, 0.6f) });

        var frame = VoxArt.Spawn(root.Transform, "Frame", "models/run/gate_value.vox", 0.068f);
        frame.GetComponent<MeshRenderer>()!.SharedMaterial = RunMaterials.SmallGate(kind);
        var panel = new SceneObject("Panel", root.Transform);
        panel.Transform.LocalPosition = new Vector3(0f, 0.68f, 0f);
        panel.Transform.LocalScale = new Vector3(1.15f, 1.1f, 1f);
        panel.AddComponent(new MeshFilter { Mesh = Primitives.Quad() });
        panel.AddComponent(new MeshRenderer { SharedMaterial = RunMaterials.SmallPanel(kind), CastShadows = ShadowMode.Off, ReceiveShadows = false });

        var armed = new SceneObject("Armed Glow", root.Transform);
        SceneEffects.Ambient(armed.Transform, "Glow", RunMaterials.SmallGate(kind).Color, new Vector3(0f, 0.7f, 0f), new Vector3(1.2f, 1.2f, 0.2f),
            rate: 14f, speed: 0.6f, gravity: -0.8f, size: 0.1f, lifetime: 1f);
        var light = new SceneObject("Armed Panel", armed.Transform);
        light.Transform.LocalPosition = new Vector3(0f, 0.68f, -0.02f);
        light.Transform.LocalScale = new Vector3(1.15f, 1.1f, 1f);
        light.AddComponent(new MeshFilter { Mesh = Primitives.Quad() });
        light.AddComponent(new MeshRenderer { SharedMaterial = RunMaterials.ArmedPanel(kind), CastShadows = ShadowMode.Off, ReceiveShadows = false });
        armed.SetActive(false);

        // The sword it gives, standing in its frame: a silhouette until forged, then the sword.
        var locked = new List<SceneObject>();
        var ready = new List<SceneObject>();
        var icon = new SceneObject("Sword Icon", root.Transform);
        icon.Transform.LocalPosition = new Vector3(0f, 0.2f, -0.06f);
        icon.Transform.LocalEulerAngles = new Vector3(0f, 0f, -15f);
        for (int tier = 1; tier <= SwordTiers; tier++)
        {
            var shadow = VoxArt.Spawn(icon.Transform, $"Silhouette {tier}", SwordModel(kind, tier), SmallGateSwordVoxel);
            shadow.GetComponent<MeshRenderer>()!.SharedMaterial = RunMaterials.Silhouette;
            shadow.GetComponent<MeshRenderer>()!.CastShadows = ShadowMode.Off;
            locked.Add(shadow);
            var sword = VoxArt.Spawn(icon.Transform, $"Sword {tier}", SwordModel(kind, tier), SmallGateSwordVoxel);
            sword.GetComponent<MeshRenderer>()!.CastShadows = ShadowMode.Off;
            sword.SetActive(false);
            ready.Add(sword);
        }

        var canvas = LabelCanvas();
        var colour = RunMaterials.SmallGate(kind).Color;
        var name = Follow(canvas, UiStyle.Title(canvas, kindTitles[kind], 60f, colour, $"Small Gate {Capital(kindNames[kind])} Name"), root.Transform, new Vector3(0f, SmallGateLabelHeight, 0f), castle);
        name.Size = new Vector2(360f, 80f);
        var state = Follow(canvas, UiStyle.Title(canvas, "FORGING", 38f, Color.White, $"Small Gate {Capital(kindNames[kind])} State"), root.Transform, new Vector3(0f, 1.7f, 0f), castle);
        state.Size = new Vector2(300f, 50f);
        // Three gates stand close side by side: in a narrow window their words keep a smaller floor, so "DIAMOND" and "FORGING" fit their own gate.
        name.MinPixelSize = state.MinPixelSize = SmallGateLabelPixels;

        return root.AddComponent(new SmallGate
        {
            armedLook = armed,
            lockedImages = locked,
            armedImages = ready,
            kindLabel = name,
            stateLabel = state,
            kindColour = colour,
        });
    }

    // ---- the band and the areas ----

    /// <summary>
    /// The conveyor band beside the track at x = −3.6 from <paramref name="fromZ"/> to
    /// <paramref name="toZ"/> (the main gate): rails and rollers on legs, and a rubber surface
    /// whose texture scrolls towards the gate at the ore's speed.
    /// </summary>
    public static SideBand Conveyor(Transform parent, float fromZ, float toZ)
    {
        if (toZ <= fromZ) throw new ArgumentOutOfRangeException(nameof(toZ), "the band must run forward");
        var root = new SceneObject("Conveyor", parent);
        root.Transform.LocalPosition = new Vector3(Ore.BandX, 0f, 0f);
        const float segment = 1.6f;
        int count = (int)MathF.Ceiling((toZ - fromZ) / segment);
        float length = count * segment;
        var frames = new SceneObject("Frames", root.Transform);
        for (int i = 0; i < count; i++)
        {
            var s = VoxArt.Spawn(frames.Transform, $"Segment {i}", "models/run/conveyor.vox", 0.1f, VoxArt.Centre);
            s.Transform.LocalPosition = new Vector3(0f, Ore.BandY - 0.15f, fromZ + segment * (i + 0.5f));
            s.GetComponent<MeshRenderer>()!.CastShadows = ShadowMode.Off;
            if (i % 3 == 0)
            {
                var leg = Workshop.Block(frames.Transform, $"Leg {i}", new Vector3(0f, (Ore.BandY - 0.3f) * 0.5f, fromZ + segment * (i + 0.5f)), new Vector3(0.9f, Ore.BandY - 0.3f, 0.25f), Color.FromHex("4A4F57"));
                leg.GetComponent<MeshRenderer>()!.CastShadows = ShadowMode.Off;
            }
        }
        var surface = new SceneObject("Band Surface", root.Transform);
        surface.Transform.LocalPosition = new Vector3(0f, Ore.BandY + 0.005f, fromZ + length * 0.5f);
        surface.AddComponent(new MeshFilter { Mesh = Primitives.Plane(0.8f, length) });
        var material = RunMaterials.Band.Clone();
        material.TextureScale = new Vector2(1f, length / BandStripe);
        var renderer = surface.AddComponent(new MeshRenderer { Material = material, CastShadows = ShadowMode.Off });
        // One stripe every BandStripe units: the texture moves at the ore's speed.
        return surface.AddComponent(new SideBand { _renderer = renderer, dir = (int)(Ore.BandSpeed / BandStripe) });
    }

    const float BandStripe = 0.5f;

    /// <summary>
    /// A stretch of track from <paramref name="z"/> over <paramref name="length"/> where the ore
    /// roll is luckier: a trigger across the track, glittering air and coloured edge strips.
    /// </summary>
    public static SceneObject Area(Transform parent, bool diamond, float z, float length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        var root = new SceneObject(diamond ? "Diamond Area" : "Gold Area", parent);
        root.Tag = diamond ? RunTags.DiamondArea : RunTags.GoldArea;
        root.Layer = RunTags.TriggerLayer;
        root.Transform.LocalPosition = new Vector3(0f, 0f, z + length * 0.5f);
        root.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 1.2f, 0f), Size = new Vector3(6.4f, 2.4f, length) });
        var colour = diamond ? Color.FromHex("5FE3FF") : Color.FromHex("FFC83D");
        var strip = new Material(colour) { Name = root.Name + " Strip", Unlit = true };
        foreach (float side in new[] { -3.25f, 3.25f })
        {
            var s = Workshop.Block(root.Transform, "Edge", new Vector3(side, GroundTop + 0.06f, 0f), new Vector3(0.16f, 0.12f, length), colour);
            s.GetComponent<MeshRenderer>()!.SharedMaterial = strip;
            s.GetComponent<MeshRenderer>()!.CastShadows = ShadowMode.Off;
        }
        var glitter = SceneEffects.Ambient(root.Transform, "Glitter", colour, new Vector3(0f, GroundTop + 0.9f, 0f), new Vector3(6f, 1.2f, length),
            rate: length * 2.5f, speed: 0.3f, gravity: -0.3f, size: 0.09f, lifetime: 1.4f);
        glitter.MaxParticles = 256;
        return root;
    }

    // ---- helpers ----

    /// <summary>The screen canvas the run's labels live on, made when first needed.</summary>
    public static Transform LabelCanvas()
    {
        var scene = Engine.Current.Scenes.Active;
        var found = scene.RootObjects.FirstOrDefault(o => o.Name == LabelCanvasName && !o.IsDestroyed);
        if (found != null) return found.Transform;
        var canvas = new SceneObject(LabelCanvasName);
        canvas.AddComponent(new Canvas { SortOrder = -1 });
        return canvas.Transform;
    }

    static T Follow<T>(Transform canvas, T element, Transform target, Vector3 offset, SeeThrough? behind = null, bool clearOfCharacter = false) where T : UiElement
    {
        element.SceneObject.AddComponent(new WorldAnchor { target = target, offset = offset, behind = behind, clearOfCharacter = clearOfCharacter });
        return element;
    }

    internal static ParticleSystem Particles(Transform parent, string name, Color color) => SceneEffects.Particles(parent, name, color);
}
