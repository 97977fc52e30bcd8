using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// Turns a <see cref="LevelLayout"/> into a level template: the track floor with its kerbs and the
/// land beside it, the mining part's pieces (voxel grounds, value gates, areas, the band and the
/// main gate with its small gates), the objects of the sword run, and the finish — the finish volume, the
/// gate whose wings swing open, the confetti, the row of finish parts and the end volume.
/// Everything is built under the level's root, which stands at the world origin.
/// </summary>
public static class LevelBuilder
{
    /// <summary>The finish gate stands this far behind the finish volume.</summary>
    public const float FinishGateOffset = 4f;
    /// <summary>The sword's finish flight ends this far behind the finish volume: far enough that the finish camera, following the sword, leaves the character behind.</summary>
    public const float FinishTargetOffset = 12f;
    /// <summary>The first finish part stands this far behind the finish volume.</summary>
    public const float FirstPartOffset = 15f;
    /// <summary>Where the flat sword flies the finish row: height of the blade and its shift to the right.</summary>
    public const float FinishBladeHeight = 1.6f;
    public const float FinishBladeShift = 1.1f;
    /// <summary>Height at which the sword cuts the objects of the run (the top part above it flies off).</summary>
    public const float CutHeight = 0.95f;
    /// <summary>Layer of the run's trigger volumes.</summary>
    public const int TriggerLayer = RunTags.TriggerLayer;

    const float FinishPartDepth = 0.55f;

    /// <summary>A template that builds the layout afresh at every clone.</summary>
    public static Template<Level> Template(LevelLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var problem = layout.Check();
        if (problem != null) throw new ArgumentException($"level layout '{layout.Name}' cannot be built: {problem}", nameof(layout));
        return new Template<Level>(layout.Name, () => Build(layout).SceneObject);
    }

    /// <summary>Where the first finish part of a layout stands along the track.</summary>
    public static float FirstPartZ(LevelLayout layout) => layout.TrackLength + FirstPartOffset;

    /// <summary>Where the end volume of a layout stands: one spacing after the last finish part.</summary>
    public static float EndZ(LevelLayout layout) => FirstPartZ(layout) + layout.Finish.PartCount * layout.Finish.PartSpacing;

    /// <summary>Builds the level's tree now and returns its root component.</summary>
    public static Level Build(LevelLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var root = new SceneObject("Level " + layout.Name);
        var level = new Level { trackWidth = layout.TrackWidth };

        Track(root.Transform, layout);
        Mining(root.Transform, layout, level);
        var bars = new SceneObject("Object Bars", root.Transform);
        bars.AddComponent(new Canvas { SortOrder = -1 });
        Obstacles(root.Transform, bars.Transform, layout);
        Finish(root.Transform, layout, level);

        root.AddComponent(level);
        return level;
    }

    // ---- the track ----

    static void Track(Transform root, LevelLayout layout)
    {
        var track = new SceneObject("Track", root);
        float start = -12f, end = EndZ(layout) + 14f;
        float length = end - start, mid = (start + end) * 0.5f;
        float w = layout.TrackWidth;

        var floor = Block(track.Transform, "Floor", new Vector3(0f, -0.22f, mid), new Vector3(w, 0.4f, length), Color.FromHex(layout.TrackColour));
        floor.AddComponent(new BoxCollider { Size = Vector3.One });

        var side = Color.FromHex(layout.SideColour);
        // The land reaches far ahead of the finish but not behind the start, where the workshop stands.
        float landEnd = end + 60f, landMid = (start + landEnd) * 0.5f, landLength = landEnd - start;
        Block(track.Transform, "Land Left", new Vector3(-w * 0.5f - 30f, -0.35f, landMid), new Vector3(60f, 0.4f, landLength), side);
        Block(track.Transform, "Land Right", new Vector3(w * 0.5f + 30f, -0.35f, landMid), new Vector3(60f, 0.4f, landLength), UiStyle.Darken(side, 0.04f));

        var kerb = Color.FromHex(layout.KerbColour);
        Block(track.Transform, "Kerb Left", new Vector3(-w * 0.5f - 0.12f, 0.02f, mid), new Vector3(0.24f, 0.24f, length), kerb);
        Block(track.Transform, "Kerb Right", new Vector3(w * 0.5f + 0.12f, 0.02f, mid), new Vector3(0.24f, 0.24f, length), kerb);

        Roadside(track.Transform, layout, start, landEnd - 10f);

        // Stripes across the floor every few units, so speed and distance read at a glance.
        var stripe = new Material(UiStyle.Darken(Color.FromHex(layout.TrackColour), 0.1f)) { Name = "Track Stripe" };
        for (float z = 4f; z < end; z += 8f)
            Block(track.Transform, "Stripe", new Vector3(0f, -0.015f, z), new Vector3(w, 0.02f, 0.5f), stripe);
    }

    /// <summary>Nearest the roadside scenery comes to the track's centre line: clear of the band, its legs and the gates' towers.</summary>
    public const float RoadsideInner = 6.5f;
    /// <summary>How far out it reaches: well past what a landscape window shows beside the track.</summary>
    public const float RoadsideOuter = 24f;

    /// <summary>
    /// Trees and rocks on the land beside the track, so a wide window sees a countryside rather
    /// than an empty field. One mesh per level, drawn in one call, without colliders or shadows;
    /// placed by the level's own random stream (from its name), so every run of a level looks the
    /// same and the game's random numbers are left alone.
    /// </summary>
    static void Roadside(Transform track, LevelLayout layout, float fromZ, float toZ)
    {
        // One per level and stretch in the engine's assets: a level built again adds no mesh.
        var mesh = AssetCache.GetOrAddCurrent(("Roadside", layout.Name + "|" + layout.SideColour, fromZ, toZ), _ => RoadsideMesh(layout, fromZ, toZ));
        var o = new SceneObject("Roadside", track);
        o.AddComponent(new MeshFilter { Mesh = mesh });
        o.AddComponent(new MeshRenderer { SharedMaterial = VoxArt.SharedMaterial, CastShadows = ShadowMode.Off });
    }

    /// <summary>The roadside's boxes in one vertex-coloured mesh (trunks and stacked crowns, squat rocks).</summary>
    internal static Mesh RoadsideMesh(LevelLayout layout, float fromZ, float toZ)
    {
        var rng = new Rng.Stream(StableHash(layout.Name));
        // Crowns lean towards leaf green, so sandy land gets olive trees rather than brown ones.
        var leaf = Color.Lerp(Color.FromHex(layout.SideColour), Color.FromHex("4E9A3A"), 0.45f);
        Color[] crowns = [UiStyle.Darken(leaf, 0.22f), UiStyle.Darken(leaf, 0.12f), UiStyle.Darken(leaf, 0.3f)];
        var trunk = Color.FromHex("7A5230");
        Color[] stones = [Color.FromHex("B9B2A6"), Color.FromHex("9A948A")];

        var boxes = new List<(Vector3 centre, Vector3 size, float yaw, Color colour)>();
        for (float z = fromZ + 2f; z < toZ; z += 2.6f)
            foreach (float dir in new[] { -1f, 1f })
            {
                if (rng.Range(0f, 1f) < 0.3f) continue;
                float x = dir * rng.Range(RoadsideInner, RoadsideOuter);
                var at = new Vector3(x, -0.15f, z + rng.Range(-1f, 1f));
                float yaw = rng.Range(0f, 90f);
                if (rng.Range(0f, 1f) < 0.7f)
                {
                    float h = rng.Range(1.2f, 2f), c = rng.Range(1.6f, 2.4f);
                    var crown = crowns[rng.Range(0, crowns.Length)];
                    boxes.Add((at + new Vector3(0f, h * 0.5f, 0f), new Vector3(0.45f, h, 0.45f), yaw, trunk));
                    boxes.Add((at + new Vector3(0f, h + c * 0.35f, 0f), new Vector3(c, c * 0.7f, c), yaw, crown));
                    boxes.Add((at + new Vector3(0f, h + c * 0.85f, 0f), new Vector3(c * 0.6f, c * 0.45f, c * 0.6f), yaw + 20f, UiStyle.Lighten(crown, 0.08f)));
                }
                else
                {
                    float r = rng.Range(0.6f, 1.3f);
                    boxes.Add((at + new Vector3(0f, r * 0.3f, 0f), new Vector3(r * 1.3f, r * 0.6f, r), yaw, stones[rng.Range(0, stones.Length)]));
                }
            }

        var cube = Cube;
        var cv = cube.VertexData; var cn = cube.NormalData; var ci = cube.IndexData;
        int nv = boxes.Count * cv.Length, ni = boxes.Count * ci.Length;
        var vertices = new Vector3[nv]; var normals = new Vector3[nv]; var colours = new Color[nv]; var uvs = new Vector2[nv];
        var indices = new int[ni];
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        int v = 0, i = 0;
        foreach (var (centre, size, yaw, colour) in boxes)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            int first = v;
            for (int k = 0; k < cv.Length; k++, v++)
            {
                vertices[v] = centre + Vector3.Transform(cv[k] * size, turn);
                normals[v] = Vector3.Transform(cn[k], turn);
                colours[v] = colour;
                min = Vector3.Min(min, vertices[v]);
                max = Vector3.Max(max, vertices[v]);
            }
            foreach (int index in ci) indices[i++] = first + index;
        }
        var mesh = new Mesh { Name = "Roadside " + layout.Name, IndexFormat = nv > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        mesh.SetBuffers(vertices, nv, indices, ni, colours, uvs, normals, nv - 1, boxes.Count == 0 ? default : new Bounds((min + max) * 0.5f, max - min));
        return mesh;
    }

    /// <summary>A hash of a name that is the same in every run (string hashes are not).</summary>
    static int StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return (int)h;
    }

    // ---- the mining run ----

    /// <summary>The grounds to dig, the value gates, the main gate with its small gates, and the band to it.</summary>
    static void Mining(Transform root, LevelLayout layout, Level level)
    {
        foreach (var g in layout.Grounds)
            level.voxelGrounds.Add(RunPieces.Ground(root, g.Model, g.X, g.Z, g.VoxelSize, Color.FromHex(g.Tint)).Transform);
        foreach (var g in layout.Gates) RunPieces.ValueGate(root, g.Type, g.Value, g.X, g.Z, g.WoodValue);
        foreach (var a in layout.Areas) RunPieces.Area(root, a.Kind == AreaKind.Diamond, a.Z, a.Length);
        var m = layout.MainGate;
        level.currentMainGate = RunPieces.MainGate(root, m.Z, m.CurtainValue, m.CurtainDecrease, m.SmallGatesOffset);
        RunPieces.Conveyor(root, -4f, m.Z);

        // The rows the camera keeps in view: gates standing within a step of each other are one row.
        var rows = new List<GateRow>();
        foreach (var g in layout.Gates.OrderBy(g => g.Z))
        {
            float reach = MathF.Abs(g.X) + RunPieces.GateWidth * 0.5f;
            if (rows.Count > 0 && g.Z - rows[^1].Z < 1f) rows[^1] = rows[^1] with { HalfWidth = MathF.Max(rows[^1].HalfWidth, reach) };
            else rows.Add(new GateRow(g.Z, RunPieces.ValueGateHeight, reach, $"gates at {g.Z:0.#}"));
        }
        rows.Add(new GateRow(m.Z - RunPieces.MainGateDepth * 0.5f, RunPieces.MainGateOpening, RunPieces.MainGateHalfWidth, "main gate"));
        rows.Add(new GateRow(m.Z + m.SmallGatesOffset, RunPieces.SmallGateLabelHeight, RunPieces.SmallGatesHalfWidth, "small gates"));
        level.gateRows = rows;
        level.finishLineZ = layout.TrackLength;
    }

    // ---- the sword run ----

    static void Obstacles(Transform root, Transform bars, LevelLayout layout)
    {
        int i = 0;
        foreach (var o in layout.Obstacles) Obstacle(root, bars, o, i++);
    }

    /// <summary>
    /// One object to slice: the part below the cut stays, the part above it sits on a kinematic
    /// body that is thrown off when the object dies, the cut shows as the object's own cross-section
    /// growing in from the front, and a health bar floats above it once it has been hit.
    /// </summary>
    internal static SliceObject Obstacle(Transform root, Transform bars, ObstacleLayout layout, int index)
    {
        var o = new SceneObject($"Obstacle {index}", root);
        o.Tag = SwordController.SliceObjectTag;
        o.Layer = TriggerLayer;
        o.Transform.LocalPosition = new Vector3(layout.X, 0f, layout.Z);

        var whole = VoxArt.Load(layout.Model, layout.VoxelSize);
        var size = whole.Bounds.Size;
        float height = MathF.Max(size.Y, 0.2f);
        // The cut runs between two voxel layers, so stump, top and cut face share one plane.
        var voxels = VoxArt.ModelSize(layout.Model) ?? new Vector3(1f);
        int layers = Math.Max((int)voxels.Z, 1);
        int cutLayer = Math.Clamp((int)MathF.Round(Math.Clamp(CutHeight / height, 0.3f, 0.8f) * layers) - 1, 0, Math.Max(layers - 2, 0));
        float cut = (cutLayer + 1f) / layers;
        float cutY = (cutLayer + 1f) * layout.VoxelSize;
        var trigger = o.AddComponent(new BoxCollider
        {
            IsTrigger = true,
            Center = new Vector3(0f, height * 0.5f, 0f),
            Size = new Vector3(MathF.Max(size.X, 0.4f), height, MathF.Max(size.Z, 0.4f)),
        });

        var bottom = new SceneObject("Base", o.Transform);
        bottom.AddComponent(new MeshFilter { Mesh = VoxArt.LoadPart(layout.Model, layout.VoxelSize, VoxArt.BottomCentre, Vector3.Zero, new Vector3(1f, 1f, cut)) });
        bottom.AddComponent(new MeshRenderer { SharedMaterial = VoxArt.SharedMaterial });

        var top = new SceneObject("Top", o.Transform);
        // The mesh on a child, so the top can shrink away after its flight without touching its body.
        var topMesh = new SceneObject("Top Mesh", top.Transform);
        topMesh.AddComponent(new MeshFilter { Mesh = VoxArt.LoadPart(layout.Model, layout.VoxelSize, VoxArt.BottomCentre, new Vector3(0f, 0f, cut), Vector3.One) });
        topMesh.AddComponent(new MeshRenderer { SharedMaterial = VoxArt.SharedMaterial });
        float topHeight = MathF.Max(height - cutY, 0.1f);
        top.AddComponent(new BoxCollider
        {
            Center = new Vector3(0f, cutY + topHeight * 0.5f, 0f),
            Size = new Vector3(MathF.Max(size.X, 0.2f), topHeight, MathF.Max(size.Z, 0.2f)),
        });
        // Heavy enough that the cut's random push flips it off and down within a second, not over the camera.
        var body = top.AddComponent(new Rigidbody { IsKinematic = true, Mass = 0.25f, Drag = 0.05f, AngularDrag = 0.05f });

        // The cut mark: its depth scale runs from the front face (0) through the object (1); the
        // face under it shows that much of the cross-section at its true size.
        var paint = new SceneObject("Cut Mark", o.Transform);
        paint.Transform.LocalPosition = new Vector3(0f, cutY + 0.015f, -size.Z * 0.5f);
        var face = new SceneObject("Cut Face", paint.Transform);
        var faceFilter = face.AddComponent(new MeshFilter());
        face.AddComponent(new MeshRenderer { SharedMaterial = VoxArt.SharedMaterial, CastShadows = ShadowMode.Off });
        var paintScale = Vector3.One;
        paint.Transform.LocalScale = new Vector3(paintScale.X, paintScale.Y, 0f);
        var mark = paint.AddComponent(new CutMark
        {
            model = layout.Model,
            voxelSize = layout.VoxelSize,
            layer = cutLayer,
            rows = Math.Max((int)voxels.Y, 1),
            face = faceFilter,
            footprint = new Vector2(size.X, size.Z),
        });
        mark.Refresh();
        paint.SetActive(false);

        var chips = Particles(o.Transform, "Chips", ChipColour(layout.Model));
        chips.Transform.LocalPosition = new Vector3(0f, cutY, -size.Z * 0.5f);
        chips.BurstCount = 18;
        chips.StartSpeed = 4f;
        chips.StartSize = 0.12f;
        chips.Lifetime = 0.6f;
        chips.Gravity = 9f;
        chips.ShapeRadius = 0.3f;
        chips.Unlit = false;

        var bar = HealthBar(bars, o.Transform, height + 0.35f, out var fill);

        return o.AddComponent(new SliceObject
        {
            topObject = body,
            topVisual = topMesh.Transform,
            sliceParticle = chips,
            _coll = trigger,
            objectHealth = layout.Health,
            damageToSword = layout.DamageToSword,
            objectCanvas = bar,
            paintObject = paint,
            paintScale = paintScale,
            healthBarFill = fill,
        });
    }

    static SceneObject HealthBar(Transform bars, Transform target, float above, out UiImage fill)
    {
        var group = new SceneObject("Health Bar", bars);
        group.AddComponent(new UiElement { Size = new Vector2(210f, 40f) });
        fill = UiStyle.ProgressBar(group.Transform, new Vector2(210f, 40f), UiStyle.Red);
        fill.FillAmount = 1f;
        group.AddComponent(new WorldAnchor { target = target, offset = new Vector3(0f, above, 0f) });
        group.SetActive(false);
        return group;
    }

    static Color ChipColour(string model) =>
        model.Contains("pillar", StringComparison.OrdinalIgnoreCase) ? Color.FromHex("B9B2A6")
        : model.Contains("barrel", StringComparison.OrdinalIgnoreCase) ? Color.FromHex("B0703A")
        : Color.FromHex("D9A066");

    // ---- the finish ----

    static void Finish(Transform root, LevelLayout layout, Level level)
    {
        var finish = new SceneObject("Finish", root);
        float l = layout.TrackLength, w = layout.TrackWidth;
        var f = layout.Finish;

        var volume = new SceneObject("Finish Volume", finish.Transform);
        volume.Tag = SwordController.FinishTag;
        volume.Layer = TriggerLayer;
        volume.Transform.LocalPosition = new Vector3(0f, 0f, l);
        volume.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 2f, 0f), Size = new Vector3(w + 4f, 4f, 1f) });

        // A chequered line across the floor where the finish begins.
        var white = new Material(Color.FromHex("F7F7F2")) { Name = "Finish White" };
        var black = new Material(Color.FromHex("2B2B33")) { Name = "Finish Black" };
        int squares = Math.Max(2, (int)MathF.Round(w / 0.8f));
        float sq = w / squares;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < squares; i++)
                Block(finish.Transform, "Line", new Vector3(-w * 0.5f + sq * (i + 0.5f), -0.01f, l + sq * (row + 0.5f)), new Vector3(sq, 0.02f, sq), ((i + row) & 1) == 0 ? white : black);

        // Confetti in the finish's colour and those of the parts, each colour its own burst so they stay bright.
        var confetti = new List<Color> { Color.FromHex(f.ConfettiColour) };
        foreach (var c in f.PartColours.Take(4)) confetti.Add(Color.FromHex(c));
        FinishGate(finish.Transform, l + FinishGateOffset, w, Color.FromHex(f.GateColour), confetti, level);

        var target = new SceneObject("Finish Target", finish.Transform);
        // The flat blade reaches from the carrier's pivot towards −x: half a blade to the right centres it.
        target.Transform.LocalPosition = new Vector3(FinishBladeShift, FinishBladeHeight, l + FinishTargetOffset);
        level.targetFinishTf = target.Transform;

        level.partGold = f.PartGold;
        level.partGoldPerLevel = f.PartGoldPerLevel;
        for (int i = 0; i < f.PartCount; i++)
            level.finishParts.Add(Part(finish.Transform, i, FirstPartZ(layout) + i * f.PartSpacing, w, Color.FromHex(f.PartColours[i % f.PartColours.Count])));
        level.SetFinishPay(0);

        var end = new SceneObject("End Volume", finish.Transform);
        end.Tag = SwordController.EndCheckTag;
        end.Layer = TriggerLayer;
        end.Transform.LocalPosition = new Vector3(0f, 0f, EndZ(layout));
        end.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 2f, 0f), Size = new Vector3(w + 4f, 4f, 1f) });

        // A podium wall closes the track behind the last part.
        Block(finish.Transform, "End Wall", new Vector3(0f, 1.5f, EndZ(layout) + 3f), new Vector3(w + 1f, 3f, 0.6f), Color.FromHex(f.GateColour));
    }

    /// <summary>Posts with gold tops (no lintel: the finish camera passes at its height) and two chequered wings hinged at the track's edges, closed across it.</summary>
    static void FinishGate(Transform parent, float z, float w, Color colour, List<Color> confetti, Level level)
    {
        var gate = new SceneObject("Finish Gate", parent);
        gate.Transform.LocalPosition = new Vector3(0f, 0f, z);
        var post = UiStyle.Darken(colour, 0.25f);
        var gold = Color.FromHex("FFC83D");
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (w * 0.5f + 0.35f);
            Block(gate.Transform, "Post", new Vector3(x, 1.75f, 0f), new Vector3(0.5f, 3.5f, 0.5f), post);
            var ball = new SceneObject("Post Top", gate.Transform);
            ball.Transform.LocalPosition = new Vector3(x, 3.75f, 0f);
            ball.Transform.LocalScale = new Vector3(0.7f);
            ball.AddComponent(new MeshFilter { Mesh = Sphere });
            ball.AddComponent(new MeshRenderer { Material = new Material(gold) });

            foreach (var c in confetti)
            {
                var burst = Particles(gate.Transform, "Confetti", c);
                burst.Transform.LocalPosition = new Vector3(x, 3.9f, 0f);
                burst.BurstCount = 90 / confetti.Count;
                burst.MaxParticles = 64;
                burst.Shape = ParticleShape.Cone;
                burst.ConeAngle = 30f;
                burst.StartSpeed = 8f;
                burst.StartSize = 0.2f;
                burst.Lifetime = 2f;
                burst.Gravity = 5f;
                burst.Drag = 1.1f;
                burst.ColorJitter = 0.08f;
                // Up and in over the track, where the camera looks.
                burst.Transform.LocalEulerAngles = new Vector3(0f, 0f, side * 35f);
                level.finishParticles.Add(burst);
            }
        }

        level.leftGate = Wing(gate.Transform, "Left Wing", -w * 0.5f, 1f, w, colour);
        level.rightGate = Wing(gate.Transform, "Right Wing", w * 0.5f, -1f, w, colour);
    }

    /// <summary>A wing hinged at x = <paramref name="hingeX"/>, reaching towards the centre (<paramref name="towards"/> = +1 to the right).</summary>
    static SceneObject Wing(Transform parent, string name, float hingeX, float towards, float w, Color colour)
    {
        var hinge = new SceneObject(name, parent);
        hinge.Transform.LocalPosition = new Vector3(hingeX, 0f, 0f);
        float reach = w * 0.5f - 0.05f;
        Block(hinge.Transform, "Panel", new Vector3(towards * reach * 0.5f, 1.35f, 0f), new Vector3(reach, 2.1f, 0.16f), colour);
        var dark = new Material(Color.FromHex("2B2B33")) { Name = "Wing Square" };
        const int cols = 4, rows = 3;
        float cw = reach / cols, ch = 2.1f / rows;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (((r + c) & 1) == 0)
                    Block(hinge.Transform, "Square", new Vector3(towards * cw * (c + 0.5f), 0.3f + ch * (r + 0.5f), 0f), new Vector3(cw, ch, 0.2f), dark);
        return hinge;
    }

    /// <summary>
    /// One finish part: the tinted block across the track, and its cut version — a bottom piece
    /// that stays and a top piece thrown up by the cut that drops back onto it.
    /// </summary>
    static FinishPart Part(Transform parent, int index, float z, float w, Color colour)
    {
        const string model = "models/run/finish_part.vox";
        var o = new SceneObject($"Finish Part {index}", parent);
        o.Tag = SwordController.FinishPartTag;
        o.Layer = TriggerLayer;
        o.Transform.LocalPosition = new Vector3(0f, 0f, z);
        // Model voxels of 0.2 make the piece 2.4 units high, above the flat blade and below the camera's
        // line of sight; it is stretched across the track and thinned along it.
        const float voxel = 0.2f;
        var scale = new Vector3(w * 0.94f / (16f * voxel), 1f, FinishPartDepth);
        o.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 1.2f, 0f), Size = new Vector3(w, 2.4f, 0.6f) });

        var material = new Material(colour) { Name = "Finish Part " + index };
        var intact = new SceneObject("Intact", o.Transform);
        intact.Transform.LocalScale = scale;
        intact.AddComponent(new MeshFilter { Mesh = VoxArt.Load(model, voxel) });
        var renderer = intact.AddComponent(new MeshRenderer { SharedMaterial = material });

        var sliced = new SceneObject("Sliced", o.Transform);
        sliced.Transform.LocalScale = scale;
        // The cut runs at the flat blade's height; the top drops onto the stump, so cut parts
        // read as lower steps with the sword sweeping just above them.
        const float cut = FinishBladeHeight / (12f * voxel);
        var small = new SceneObject("Bottom", sliced.Transform);
        small.AddComponent(new MeshFilter { Mesh = VoxArt.LoadPart(model, voxel, VoxArt.BottomCentre, Vector3.Zero, new Vector3(1f, 1f, cut)) });
        small.AddComponent(new MeshRenderer { SharedMaterial = material });
        var big = new SceneObject("Top", sliced.Transform);
        big.Transform.LocalEulerAngles = new Vector3(0f, 0f, 3f);
        // A hair wider than the stump it sinks over, so their side faces never fight.
        big.Transform.LocalScale = new Vector3(1.03f, 1f, 1.03f);
        big.AddComponent(new MeshFilter { Mesh = VoxArt.LoadPart(model, voxel, VoxArt.BottomCentre, new Vector3(0f, 0f, cut), Vector3.One) });
        big.AddComponent(new MeshRenderer { SharedMaterial = material });
        sliced.SetActive(false);

        var burst = Particles(o.Transform, "Coins", Color.FromHex("FFC83D"));
        burst.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        burst.BurstCount = 26;
        burst.StartSpeed = 6f;
        burst.StartSize = 0.18f;
        burst.Lifetime = 0.8f;
        burst.Gravity = 10f;
        burst.ShapeRadius = 0.8f;
        burst.ColorJitter = 0.15f;

        return o.AddComponent(new FinishPart
        {
            mesh = renderer,
            slicedMain = sliced,
            slicedSmall = small,
            slicedBig = big,
            partParticle = burst,
        });
    }

    /// <summary>
    /// A complete short level, for when no other layouts are at hand: a ground to dig, a gate of
    /// each kind, a gold area, the main gate, a slalom of objects and the finish.
    /// </summary>
    public static LevelLayout Starter() => new()
    {
        Name = "Built-in",
        TrackLength = 120f,
        Grounds =
        [
            new GroundLayout { Z = 6f },
            new GroundLayout { Z = 26f },
            new GroundLayout { Z = 46f },
        ],
        Gates =
        [
            new GateLayout { Z = 14f, X = -1.4f, Type = 0, Value = 10f },
            new GateLayout { Z = 14f, X = 1.4f, Type = 2, Value = -5f },
            new GateLayout { Z = 34f, X = -1.4f, Type = 1, Value = 3f, WoodValue = -2 },
            new GateLayout { Z = 34f, X = 1.4f, Type = 2, Value = 10f },
        ],
        Areas = [new AreaLayout { Kind = AreaKind.Gold, Z = 44f, Length = 12f }],
        MainGate = new MainGateLayout { Z = 66f, CurtainDecrease = 0.1f },
        Obstacles =
        [
            new ObstacleLayout { Z = 84f, X = -1.6f, Model = "models/run/obstacle_crate.vox", Health = 4f, DamageToSword = 1f },
            new ObstacleLayout { Z = 84f, X = 1.6f, Model = "models/run/obstacle_barrel.vox", Health = 5f, DamageToSword = 1.2f },
            new ObstacleLayout { Z = 96f, X = 0f, Model = "models/run/obstacle_pillar.vox", Health = 6f, DamageToSword = 1.5f },
            new ObstacleLayout { Z = 108f, X = -1.6f, Model = "models/run/obstacle_barrel.vox", Health = 5f, DamageToSword = 1.2f },
            new ObstacleLayout { Z = 108f, X = 1.6f, Model = "models/run/obstacle_crate.vox", Health = 4f, DamageToSword = 1f },
        ],
    };

    // ---- helpers ----

    /// <summary>One unit cube shared by every block of every level of the engine.</summary>
    static Mesh Cube => AssetCache.GetOrAddCurrent((nameof(LevelBuilder), nameof(Cube)), _ => Primitives.Cube());

    /// <summary>One sphere shared by the finish posts of every level, so levels built one after another add no meshes.</summary>
    static Mesh Sphere => AssetCache.GetOrAddCurrent((nameof(LevelBuilder), nameof(Sphere)), _ => Primitives.Sphere());

    static SceneObject Block(Transform parent, string name, Vector3 position, Vector3 size, Color color) =>
        Block(parent, name, position, size, new Material(color) { Name = name });

    static SceneObject Block(Transform parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        o.AddComponent(new MeshFilter { Mesh = Cube });
        o.AddComponent(new MeshRenderer { SharedMaterial = material });
        return o;
    }

    static ParticleSystem Particles(Transform parent, string name, Color color) => SceneEffects.Particles(parent, name, color);
}
