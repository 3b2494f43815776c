using System.Runtime;

namespace RushCity.Tests;

/// <summary>
/// Bytes allocated on the test's thread in steady play. Compiling code (a first call, a library method
/// recompiled with optimisations) is the one-off work whose moment depends on the machine's load rather than on
/// the game, so a window in which any code was compiled is measured again (a few times at most). A window without
/// compiling counts as it is: garbage made every frame still shows at once.
/// </summary>
public static class Garbage
{
    public static double PerFrame(TestHost t, int frames, int tries = 5) =>
        Bytes(() => t.Frames(frames), allowed: frames - 1, tries) / (double)frames;

    /// <summary>What <paramref name="work"/> allocated, done again while it made more than
    /// <paramref name="allowed"/> and code was compiled meanwhile.</summary>
    public static long Bytes(Action work, long allowed = 0, int tries = 5)
    {
        long bytes = 0;
        for (var attempt = 0; attempt < tries; attempt++)
        {
            var compiled = JitInfo.GetCompiledMethodCount();
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes <= allowed || JitInfo.GetCompiledMethodCount() == compiled) break;
        }
        return bytes;
    }
}
