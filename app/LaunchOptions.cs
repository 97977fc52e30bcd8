/*
 * Turns the raw argument list into one immutable LaunchOptions record, or into a message that
 * Program prints before exiting with code 2. Parse walks the arguments once, its local functions
 * taking an option's value from the list, and then checks combinations of options against each
 * other. Optional settings stay null when not given, so Program can tell "not given" from a chosen
 * value and apply its own defaults. Nothing here touches the disk, so paths are accepted
 * unchecked.
 */
using System.Globalization;

namespace Forgerun.App;

/// <summary>The command line of the game, checked before anything starts.</summary>
public sealed record LaunchOptions
{
    public bool Help { get; init; }
    /// <summary>Print the version and exit.</summary>
    public bool Version { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// Parse checks only that this is not negative; Program turns away numbers that are neither the
    /// boot nor the game scene.
    /// </summary>
    public int? Scene { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// When null, Program uses 60 for a screenshot or a plain headless run, and no limit for a
    /// headless autoplay.
    /// </summary>
    public int? Frames { get; init; }
    public int? Seed { get; init; }
    public string? ViewFile { get; init; }
    /// <summary>Open the first-person destruction demo instead of the game.</summary>
    public bool Demo { get; init; }
    /// <summary>Run without a window for the given number of frames (checks and tools).</summary>
    public bool Headless { get; init; }
    /// <summary>The game plays itself through scripted taps and drags.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Levels the autoplay finishes before it quits; null plays on until the window closes.</summary>
    public int? Levels { get; init; }
    /// <summary>Where to write one line per frame; the frame-time figures are printed on exit.</summary>
    public string? FrameLog { get; init; }
    /// <summary>With --autoplay in the demo or the viewer: game seconds before it quits; null plays the whole round.</summary>
    public int? Seconds { get; init; }

    /// <summary>
    /// Written by hand: a new option needs both a line here and a case in Parse, and the default of
    /// 60 frames quoted here is set in Program.
    /// </summary>
    public const string Usage = """
        Forgerun — merge, mine, forge and slice.

        Usage: forgerun [options]
          --help               show this text and exit
          --version            print the version and exit
          --data-dir DIR       keep saves and logs in DIR (default: FORGERUN_DATA_DIR or the user data folder)
          --scene N            open scene N instead of the boot scene (0 boot, 1 game)
          --screenshot PATH    write a PNG of the window to PATH after --frames frames, then exit
          --frames N           frames to run before the screenshot (default 60)
          --seed N             seed the game's random numbers
          --view FILE.vox      open a voxel model viewer for FILE.vox
          --demo               open the first-person destruction demo (Escape: pause)
          --headless           run without a window (for --frames frames, or the whole --autoplay)
          --autoplay           the game plays itself: workshop, run and end screen, level after level;
                               with --demo or --view a scripted round of hits in every mode, then it quits
          --levels N           with --autoplay: quit after N levels (default: play on)
          --seconds N          with --autoplay in the demo or the viewer: quit after N seconds of play
          --frame-log FILE     write one line per frame (frame, phase, frame time, managed memory, allocated)
                               to FILE and print the median, 99th percentile and longest frame on exit
        """;

    /// <summary>Parses <paramref name="args"/>; on failure returns null and a message for the user.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        // Shared with the local functions below, whose null result alone would look like an option
        // that was never given.
        string? problem = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                // A following argument that starts with two dashes counts as a missing value,
                // while a single dash passes, so "--seed -5" works.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                // Moves the loop's own index, so the value is not read again as an option: for
                // "--frames 10 --headless" i goes from 0 to 1 here and the loop resumes at 2.
                return args[++i];
            }
            int? Int(string name, int min)
            {
                string? v = Value();
                if (v == null) { problem = $"{name} needs a number"; return null; }
                // Numbers too large for an int fail in TryParse and get the same message as text
                // or a value below the minimum.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                {
                    problem = $"{name} needs a whole number of at least {min}, not '{v}'";
                    return null;
                }
                return n;
            }
            string? Text(string name)
            {
                string? v = Value();
                if (v == null) problem = $"{name} needs a value";
                return v;
            }

            switch (a)
            {
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--data-dir": o = o with { DataDir = Text(a) }; break;
                case "--scene": o = o with { Scene = Int(a, 0) }; break;
                case "--screenshot": o = o with { ScreenshotPath = Text(a) }; break;
                case "--frames": o = o with { Frames = Int(a, 1) }; break;
                // The lowest int as minimum lets negative seeds through.
                case "--seed": o = o with { Seed = Int(a, int.MinValue) }; break;
                case "--view": o = o with { ViewFile = Text(a) }; break;
                case "--demo": o = o with { Demo = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--levels": o = o with { Levels = Int(a, 1) }; break;
                case "--frame-log": o = o with { FrameLog = Text(a) }; break;
                case "--seconds": o = o with { Seconds = Int(a, 1) }; break;
                // Bare words end up here too, since no option is positional.
                default: error = $"unknown option '{a}'"; return null;
            }
            // Checked after each option so that the first bad value is the one reported.
            if (problem != null) { error = problem; return null; }
        }
        // Combinations are checked only after the loop, so the order of options on the command
        // line does not matter.
        if (o.Demo && (o.ViewFile != null || o.Scene != null))
        {
            error = "--demo opens a scene of its own: leave out --view and --scene";
            return null;
        }
        // A window without a screenshot is given a frame count of 0 by Program, so the number
        // would have no effect there.
        if (o.Frames != null && o.ScreenshotPath == null && !o.Headless)
        {
            error = "--frames goes with --screenshot or --headless";
            return null;
        }
        if (o.Levels != null && !o.Autoplay)
        {
            error = "--levels goes with --autoplay";
            return null;
        }
        if (o.Levels != null && (o.ViewFile != null || o.Demo))
        {
            error = "--levels counts the game's levels; the demo and the viewer have none (use --seconds)";
            return null;
        }
        // Program passes the seconds only to the demo and the viewer; "--autoplay --seconds 30"
        // alone is therefore refused.
        if (o.Seconds != null && !(o.Autoplay && (o.ViewFile != null || o.Demo)))
        {
            error = "--seconds goes with --autoplay and --demo or --view";
            return null;
        }
        error = null;
        return o;
    }
}
