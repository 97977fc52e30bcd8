/*
 * Checks that UploadEarly alone gets a texture to the GPU, by drawing one frame with an empty
 * canvas and comparing it with a second texture that was never asked for.
 */
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.Window;

[Collection(WindowCollection.Name)]
[Forgerun.Testing.OwnsDisplay]
public class EarlyUploadTests
{
    [WindowFact]
    public void A_picture_asked_for_early_is_on_the_GPU_after_the_first_frame_though_nothing_shows_it()
    {
        var early = UiTexture.FromPixels(2, 2, new byte[16], "early");
        var late = UiTexture.FromPixels(2, 2, new byte[16], "late");
        // Both start opposite to what is asserted, so a FrameDrawn that never fires fails the
        // test.
        bool earlyOnGpu = false, lateOnGpu = true;
        try
        {
            WindowRun.Screenshot("early-upload", _ =>
            {
                new SceneObject("Canvas").AddComponent<Canvas>();
                early.UploadEarly();
            }, frames: 1, configure: h => h.FrameDrawn += _ => (earlyOnGpu, lateOnGpu) = (early.HasGpuCopy, late.HasGpuCopy));
            Assert.True(earlyOnGpu);
            Assert.False(lateOnGpu);
        }
        finally
        {
            early.Dispose();
            late.Dispose();
        }
    }
}
