using System.Numerics;
using Kiln.Rendering;
using Xunit;

namespace Kiln.Tests.Window;

public class WindowRenderingTests
{
    [WindowFact]
    public void Demo_scene_screenshot()
    {
        var shot = WindowRun.Screenshot("demo", _ => DemoScene.Build(new Vector3(0, 6, -9)), frames: 40);
        Assert.NotNull(shot);
    }

    [WindowFact]
    public void Demo_scene_with_shadows()
    {
        RenderSettings.Shadows = true;
        var shot = WindowRun.Screenshot("demo-shadows", _ =>
        {
            Kiln.Hosts.WindowHost.Current!.Renderer!.AllowSoftwareShadows = true;
            DemoScene.Build(new Vector3(0, 6, -9));
        }, frames: 40);
        Assert.NotNull(shot);
    }
}
