using System.Text;
using Forgerun.Tools.Art;
using Forgerun.Tools.Levels;
using Forgerun.Tools.Fragments;
using Forgerun.Tools.Modelling;
using Forgerun.Tools.Sound;
using Shardforge;

namespace Forgerun.Tools;

/// <summary>Builds every generated asset in memory, keyed by its path below assets/ (forward slashes).</summary>
public static class Generator
{
    public static SortedDictionary<string, byte[]> BuildAll()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (ArtCatalogue.Entry e in ArtCatalogue.All)
        {
            BakedFile baked = e.Build();
            byte[] vox = VoxExport.ToBytes(baked);
            files.Add(e.Path, vox);
            if (e.FragmentSeed is int seed)
            {
                var defaults = new DestructionPreFragmentSettings();
                List<string> texts = FragmentTool.Carve(vox, e.Path, seed, defaults.fragSphereRadiusMin, defaults.fragSphereRadiusMax);
                // A model without voxels has no fragments, and the game refuses a fragment file without any.
                for (int i = 0; i < texts.Count; i++)
                    if (texts[i].Length > 0) files.Add(FragmentFile.PathFor(e.Path, i)!, Encoding.UTF8.GetBytes(texts[i]));
            }
        }
        foreach (SoundArt.Entry e in SoundArt.All)
            files.Add(e.Path, WavWriter.Write(e.Build(), SoundBuffer.SampleRate));
        foreach ((string path, byte[] bytes) in LevelDesigns.Files())
            files.Add(path, bytes);
        files.Add(IconArt.Path, IconArt.Build());
        return files;
    }

    /// <summary>The folders the generator owns completely; anything else in them is stale.</summary>
    public static readonly string[] OwnedFolders = { "models", "sounds", LevelDesigns.Folder, "icon" };

    /// <summary>
    /// Overwrites files that exist and creates missing folders, but deletes nothing, so files
    /// absent from the dictionary stay on disk.
    /// </summary>
    public static void WriteAll(SortedDictionary<string, byte[]> files, string root)
    {
        foreach ((string path, byte[] bytes) in files)
        {
            string full = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
    }
}
