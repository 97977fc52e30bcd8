using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Forgerun.Tests.App;

/// <summary>The real executable in a child process: how it ends when the session around it ends.</summary>
[TestsInParallel(Long = true)]
public class ProcessExitTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    static ChildProcess Start(string dataDir, Action<ProcessStartInfo>? env, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Forgerun.App.dll"));
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        foreach (var a in args) info.ArgumentList.Add(a);
        env?.Invoke(info);
        return ChildProcess.Start(info);
    }

    [LinuxTheory(NeedsStopSignals = true)]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void A_stop_signal_saves_and_ends_like_closing_the_window(int signal, string name)
    {
        string dir = GameHost.NewFolder();
        try
        {
            using var app = Start(dir, null, "--headless", "--frames", "100000000");
            string settings = Path.Combine(dir, "settings.json");
            // A child's start has no frame to count: the wait is for its first save, the timeout only stops a hang.
            app.WaitUntil(() => File.Exists(settings), 60, "the game saving its first record");
            Assert.False(Ignores(app.Id, signal), name + " is ignored by the game itself");
            Assert.Equal(0, kill(app.Id, signal));
            Assert.Equal(0, app.WaitForExit(30, "the game ending after " + name));
            Assert.Contains(name + " received: saving and quitting", File.ReadAllText(Path.Combine(dir, "forgerun.log")));
        }
        finally { GameHost.DeleteFolder(dir); }
    }

    // A stop signal at any moment of the start: from before the runtime has reached the program
    // (nothing of it has run, so the system's ending is the clean one) to the game's first frames.
    // Once the program has touched its data folder it must end with 0, having logged the signal,
    // and leave a settings file (if any) that reads. On a slow machine the runtime may not reach
    // the program within the planned moments: the delays then go on growing until one run has.
    // The planned moments are independent games, started a few at a time.
    [LinuxFact(NeedsStopSignals = true)]
    public void A_stop_signal_at_any_moment_of_the_start_ends_cleanly()
    {
        var planned = Enumerable.Range(0, 26).Select(i => i * 12).ToArray();
        var outcomes = new bool?[planned.Length];
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(0, planned.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            try { outcomes[i] = SignalAt(planned[i]); }
            catch (Exception e) { failures.Enqueue(e.Message); }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        int reachedProgram = outcomes.Count(o => o == true);
        for (int delay = 600; reachedProgram == 0 && delay <= 10_000; delay += 300)
            if (SignalAt(delay)) reachedProgram++;
        Assert.True(reachedProgram > 0, "no SIGTERM came after the program had started: only the runtime's own ending was seen");
    }

    /// <summary>One game stopped <paramref name="delay"/> ms after its start: true when the program had started, false when only the runtime's own ending was seen.</summary>
    static bool SignalAt(int delay)
    {
        string dir = GameHost.NewFolder();
        try
        {
            using var app = Start(dir, null, "--headless", "--frames", "100000000");
            Assert.False(Ignores(app.Id, 15), "the game was started with SIGTERM ignored");
            // The moment of the signal is the case itself: a wall-clock delay on purpose.
            Thread.Sleep(delay);
            Assert.Equal(0, kill(app.Id, 15));
            int code = app.WaitForExit(30, $"the game ending after SIGTERM at {delay} ms");
            string[] left = Directory.GetFileSystemEntries(dir);
            if (code == 143 && left.Length == 0) return false;
            Assert.True(code == 0, $"SIGTERM at {delay} ms ended with {code}, leaving {string.Join(", ", left.Select(Path.GetFileName))}");
            Assert.Contains("SIGTERM received: saving and quitting", File.ReadAllText(Path.Combine(dir, "forgerun.log")));
            string settings = Path.Combine(dir, "settings.json");
            if (File.Exists(settings)) System.Text.Json.JsonDocument.Parse(File.ReadAllText(settings)).Dispose();
            return true;
        }
        finally { GameHost.DeleteFolder(dir); }
    }

    /// <summary>Whether the process was started with the signal ignored (its SigIgn mask in /proc).</summary>
    static bool Ignores(int pid, int signal)
    {
        // SigIgn is a hexadecimal mask in which signal n has bit n − 1: SIGINT (2) is mask 2,
        // SIGTERM (15) is mask 4000.
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return ((Convert.ToUInt64(line[7..].Trim(), 16) >> (signal - 1)) & 1) != 0;
        return false;
    }

    [LinuxFact]
    public void A_display_without_a_server_is_reported_and_ends_with_exit_code_1()
    {
        string dir = GameHost.NewFolder();
        try
        {
            using var app = Start(dir, i =>
            {
                i.Environment["DISPLAY"] = ":987";
                i.Environment.Remove("WAYLAND_DISPLAY");
            });
            Assert.Equal(1, app.WaitForExit(30, "the game ending without a display"));
            Assert.Contains("the display ':987' cannot be opened", app.Error);
        }
        finally { GameHost.DeleteFolder(dir); }
    }
}
