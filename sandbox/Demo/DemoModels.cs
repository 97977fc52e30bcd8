using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// Props of the demo that never break (the weapons in hand, the bomb): the first model of a
/// packaged VOX file meshed once, stood upright like a voxel object's model and centred on its
/// object. Building waits for the mesher, so a prop is whole from its first frame and does not
/// depend on a build running while its object is switched off.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the running engine's assets keep every mesh made (a handful of small props,
/// shared by every scene); callers never dispose them.</para>
/// <para><b>Threads:</b> frame thread only.</para>
/// <para><b>Release:</b> never disposed: the meshes are dropped with their engine.</para>
/// </remarks>
public static class DemoModels
{
    static readonly Quaternion Upright = Euler.FromEuler(-90f, 0f, 0f);

    /// <summary>A child of <paramref name="parent"/> showing the model at <paramref name="scale"/> world units per voxel; a missing file shows nothing (the reader has logged why).</summary>
    public static SceneObject Show(Transform parent, string name, string path, float scale, Material material, Vector3 position, Vector3 euler)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(path);
        var holder = new SceneObject(name, parent, position);
        holder.Layer = parent.SceneObject.Layer;
        holder.Transform.LocalEulerAngles = euler;
        holder.Transform.LocalScale = new Vector3(scale);
        var mesh = Load(path);
        if (mesh == null) return holder;
        var meshObject = new SceneObject(name + " Mesh", holder.Transform);
        meshObject.Layer = holder.Layer;
        meshObject.Transform.LocalRotation = Upright;
        // The middle of the model at the holder's origin.
        meshObject.Transform.LocalPosition = -Vector3.Transform(mesh.Bounds.Center, Upright);
        meshObject.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = meshObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = ShadowMode.Off;
        return holder;
    }

    static Mesh? Load(string path)
    {
        var files = Kiln.Storage.PackagedFiles.Default;
        return AssetCache.GetOrAddCurrent((nameof(DemoModels), files.Root, path), _ => Build(files, path));
    }

    static Mesh? Build(Kiln.Storage.PackagedFiles files, string path)
    {
        Mesh? mesh = null;
        var file = files.Exists(path) ? VoxModelReader.ReadFile(path, files) : null;
        if (file == null) Log.Warning($"demo prop '{path}' could not be read; it is left out");
        else if (file.models.Count > 0)
        {
            try
            {
                var data = VoxToVoxelData.GenerateVoxelData(file.models[0]);
                using var builder = new MeshBuilderSafe();
                builder.StartMeshDrawing(data, Allocator.Persistent);
                mesh = builder.GetVoxelObject(false);
                mesh?.RecalculateBounds();
            }
            catch (InvalidDataException) { mesh = null; }
        }
        return mesh;
    }
}
