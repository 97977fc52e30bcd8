using System.Diagnostics;
using System.Text;
using Xunit.Sdk;

namespace Forgerun.Testing;

/// <summary>
/// A program run by a test in a process of its own. Its output is read as it comes (a child that
/// fills an unread pipe stalls), every wait has a timeout that fails the test with what the child
/// printed instead of hanging the run, and a child still running when the test ends is killed.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the test that starts it; <see cref="Dispose"/> ends the child.</para>
/// <para><b>Threads:</b> the output arrives on the process class's reader threads; one lock guards it.</para>
/// <para><b>Release:</b> <see cref="Dispose"/> kills a child still running and releases the process handle.</para>
/// </remarks>
public sealed class ChildProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new(), error = new();

    ChildProcess(ProcessStartInfo info)
    {
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(error, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts the program; standard output and error are captured whatever the info says.</summary>
    public static ChildProcess Start(ProcessStartInfo info) => new(info);

    /// <summary>
    /// Runs a short tool to its end and gives its standard output, trimmed. A tool that does not end,
    /// or (with <paramref name="failOnError"/>) ends with another code than 0, fails the test.
    /// </summary>
    public static string Run(string file, string arguments, bool failOnError = true, int timeoutSeconds = 30)
    {
        using var child = Start(new ProcessStartInfo(file, arguments));
        int code = child.WaitForExit(timeoutSeconds, $"{file} {arguments}");
        if (failOnError && code != 0) throw new XunitException($"{file} {arguments}: exit code {code}{child.Printed()}");
        return child.Output.Trim();
    }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    /// <summary>What the child has written to its standard output so far.</summary>
    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>What the child has written to its standard error so far.</summary>
    public string Error { get { lock (error) return error.ToString(); } }

    /// <summary>
    /// Waits for the child to end and its output to be read, and gives its exit code. A child still
    /// running after <paramref name="timeoutSeconds"/> is killed and the test fails, naming <paramref name="what"/>.
    /// </summary>
    public int WaitForExit(int timeoutSeconds, string what)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            Kill();
            throw new XunitException($"{what}: still running after {timeoutSeconds} s, killed{Printed()}");
        }
        process.WaitForExit(); // the rest of the output
        return process.ExitCode;
    }

    /// <summary>
    /// Waits until <paramref name="condition"/> (something the child does, seen from outside: a file
    /// it writes) holds. The test fails, naming <paramref name="what"/>, when the child ends first or
    /// <paramref name="timeoutSeconds"/> pass; the timeout only stops a hang.
    /// </summary>
    public void WaitUntil(Func<bool> condition, int timeoutSeconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (process.HasExited)
            {
                if (condition()) return;
                process.WaitForExit();
                throw new XunitException($"{what}: the child ended first, exit code {process.ExitCode}{Printed()}");
            }
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
            {
                Kill();
                throw new XunitException($"{what}: not after {timeoutSeconds} s, child killed{Printed()}");
            }
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        catch (InvalidOperationException) { } // it ended in between
    }

    /// <summary>The end of what the child printed, for a failure message.</summary>
    string Printed()
    {
        static string Tail(string s) => s.Length <= 2000 ? s : "..." + s[^2000..];
        string o = Output, e = Error;
        return (o.Length > 0 ? $"\nstdout:\n{Tail(o)}" : "") + (e.Length > 0 ? $"\nstderr:\n{Tail(e)}" : "");
    }

    static void Append(StringBuilder to, string? line)
    {
        if (line == null) return;
        lock (to) to.Append(line).Append('\n');
    }
}
