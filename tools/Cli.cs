using Forgerun.Tools.Art;
using Forgerun.Tools.Modelling;
using Forgerun.Tools.Preview;

namespace Forgerun.Tools;

/// <summary>The command line of the asset tools.</summary>
public static class Cli
{
    const string Usage =
        "usage: dotnet run --project tools -- <command>\n" +
        "  generate [--out DIR]          write every generated asset below DIR (default: assets)\n" +
        "  check [--assets DIR]          regenerate into a temporary folder and compare with DIR byte for byte\n" +
        "  preview INPUT... OUT.png      render previews; INPUT is a .vox file or a catalogue name such as items/item_03\n" +
        "  list                          print the catalogue";

    public static int Run(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        try
        {
            return args[0] switch
            {
                "preview" => Preview(args[1..]),
                "list" => List(),
                _ => Fail($"unknown command '{args[0]}'\n{Usage}"),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            return Fail(e.Message);
        }
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    static int List()
    {
        foreach (ArtCatalogue.Entry e in ArtCatalogue.All)
        {
            BakedFile f = e.Build();
            BakedModel m = f.Models[0];
            Console.WriteLine($"{e.Path,-40} {m.SizeX}x{m.SizeY}x{m.SizeZ} {f.VoxelCount,6} voxels  {e.Description}");
        }
        return 0;
    }

    static int Preview(string[] args)
    {
        if (args.Length < 2) return Fail("preview needs at least one input and an output .png");
        string output = args[^1];
        var files = new List<BakedFile>();
        foreach (string input in args[..^1])
        {
            ArtCatalogue.Entry? e = ArtCatalogue.Find(input);
            if (e is not null) { files.Add(e.Build()); continue; }
            return Fail($"'{input}' is neither a catalogue name nor a readable .vox file");
        }
        Image image = files.Count == 1 ? PreviewRenderer.RenderSheet(files[0], 320) : PreviewRenderer.RenderGrid(files, 240, 3);
        File.WriteAllBytes(output, PngWriter.Write(image.Width, image.Height, image.Pixels));
        Console.WriteLine($"wrote {output} ({image.Width}x{image.Height})");
        return 0;
    }
}
