using System.Runtime;

namespace RushCity.Tests;

/// <summary>
/// Bytes a frame allocated on the test's thread in steady play. Compiling code (a first call, a library method
/// recompiled with optimisations) is the one-off work whose moment depends on the machine's load rather than on
/// the game, so a window in which any code was compiled is measured again (a few times at most). A window without
/// compiling counts as it is: garbage made every frame still shows at once.
/// </summary>
public static class Garbage
{
    public static double PerFrame(TestHost t, int frames, int tries = 5)
    {
        double perFrame = 0;
        for (var attempt = 0; attempt < tries; attempt++)
        {
            var compiled = JitInfo.GetCompiledMethodCount();
            var before = GC.GetAllocatedBytesForCurrentThread();
            t.Frames(frames);
            perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            if (perFrame < 1 || JitInfo.GetCompiledMethodCount() == compiled) break;
        }
        return perFrame;
    }
}
