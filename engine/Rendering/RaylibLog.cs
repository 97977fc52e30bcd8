using Raylib_cs;

namespace Kiln.Rendering;

/// <summary>Keeps raylib's own log at warnings: uploads and image loads log every call at info level.</summary>
internal static class RaylibLog
{
    static bool quiet;

    public static void Quiet()
    {
        if (quiet) return;
        quiet = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
