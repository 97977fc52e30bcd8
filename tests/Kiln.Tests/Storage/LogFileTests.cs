using Xunit;

namespace Kiln.Tests.Storage;

/// <summary>
/// The log file in the data folder: appended to across runs, and never a reason to block. The file
/// is the process's: while a test has it open, whatever any other test logs lands in it too.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class LogFileTests : IDisposable
{
    readonly TempFolder temp = new();

    public LogFileTests() => Log.EchoToConsole = false;

    public void Dispose()
    {
        Log.CloseFile();
        temp.Dispose();
    }

    [Fact]
    public void Lines_are_appended_to_what_earlier_runs_wrote()
    {
        string path = temp.Combine("data", "forgerun.log");
        Assert.True(Log.OpenFile(path));
        Log.Info("first run");
        Log.CloseFile();
        Assert.True(Log.OpenFile(path));
        Log.Info("second run");
        Log.CloseFile();

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("first run", lines[0]);
        Assert.EndsWith("second run", lines[1]);
    }

    [LinuxFact]
    public void A_pipe_or_a_folder_at_the_log_name_is_refused_at_once_and_the_log_goes_on()
    {
        string folder = temp.Combine("folder.log");
        Directory.CreateDirectory(folder);
        Assert.False(Log.OpenFile(folder));

        string pipe = temp.Combine("pipe.log");
        Fifo.Make(pipe);
        Assert.False(Fifo.Within(() => Log.OpenFile(pipe), pipe));
        using var capture = Log.Capture();
        Log.Info("still logging");
        Assert.True(capture.Contains("still logging"));
    }
}
