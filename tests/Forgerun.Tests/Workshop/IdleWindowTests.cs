using System.Diagnostics;
using Forgerun.Testing;
using Kiln;
using Kiln.Hosts;
using Kiln.Rendering;
using Kiln.Storage;
using Xunit;

namespace Forgerun.Tests.Workshop;

/// <summary>
/// The real workshop in the window, left alone: once its idle animations rest the window stops
/// drawing (frames are skipped, the input is still read), and a real pointer movement wakes it:
/// the next frame is drawn, with the START button's pulse and the forge's sparks started again.
/// </summary>
[Collection(WindowCollection.Name)]
[OwnsDisplay]
public class IdleWindowTests
{
    [WindowFact(NeedsXdotool = true)]
    public void A_workshop_left_alone_stops_drawing_and_a_pointer_movement_wakes_it()
    {
        string folder = GameHost.NewFolder();
        var store = new SettingsStore(Path.Combine(folder, SettingsStore.DefaultFileName));
        Log.EchoToConsole = false;
        var script = new Script();
        try
        {
            var host = new WindowHost(new WindowOptions { Frames = 2000, Antialiasing = false, PauseOnFocusLoss = false, UnchangedRedrawSeconds = 0 }, new EngineSetup { Settings = store });
            host.FrameDrawn += script.Step;
            int exit = host.Run(engine =>
            {
                GameScenes.Register(engine.Scenes);
                engine.Scenes.LoadSceneNow(GlobalGameManager.BootScene);
                // Resting soon after the last input keeps the test short; how the workshop settles is the same.
                PlayerIdle.For(engine).RestAfter = 0.2f;
            });
            Assert.Equal(0, exit);
        }
        finally
        {
            GameHost.DeleteFolder(folder);
        }

        Assert.True(script.Window != null, "the window never showed");
        Assert.True(script.SettledAt > 0, "the idle workshop never stopped drawing");
        Assert.Equal(new System.Numerics.Vector3(1f, 1f, 1f), script.StartScaleAtRest);
        Assert.Equal(0, script.SparksAtRest);
        Assert.True(script.WokenAt > 0, "the pointer movement did not wake the window");
        Assert.True(script.WokenAt - script.MovedAt <= 10, $"the first drawn frame came {script.WokenAt - script.MovedAt} frames after the movement");
        Assert.True(script.PulsingAfterWake && script.SparksAfterWake, "the pulse and the sparks did not come back");
    }

    /// <summary>Runs after every frame: opens the workshop, waits for it to settle, then moves the pointer.</summary>
    sealed class Script
    {
        int frame, skippedRun, wait = 20;
        public string? Window;
        public int SettledAt = -1, MovedAt = -1, WokenAt = -1, SparksAtRest = -1;
        public System.Numerics.Vector3 StartScaleAtRest;
        public bool PulsingAfterWake, SparksAfterWake;


        public void Step(WindowHost host)
        {
            frame++;
            skippedRun = host.LastFrameSkipped ? skippedRun + 1 : 0;
            if (--wait > 0) return;
            if (Window == null)
            {
                Window = Xdotool.OwnWindow();
                if (Window == null) { wait = 5; return; }
                Xdotool.Run($"mousemove --window {Window} 20 930 click 1"); // the title screen's tap, away from the board
                return;
            }
            if (EngineInstance<GameManager>.Value?.currentGamePhase != GamePhase.Merge || EngineInstance<Ui_Merge>.Value?.startButton is not { } startButton) return;
            var sparks = Engine.Current.Scenes.Active.Find("Forge Sparks")!.GetComponent<ParticleSystem>()!;
            var start = startButton.Transform;
            if (SettledAt < 0)
            {
                // Thirty frames in a row with nothing drawn: the picture has settled.
                if (skippedRun < 30) return;
                SettledAt = frame;
                StartScaleAtRest = start.LocalScale;
                SparksAtRest = sparks.ParticleCount;
                Xdotool.Run($"mousemove --window {Window} 300 500");
                MovedAt = frame;
                return;
            }
            if (host.LastFrameSkipped) return;
            // The first drawn frame after the movement: both have started again.
            WokenAt = frame;
            PulsingAfterWake = start.SceneObject.GetComponent<Pulse>()!.Strength > 0f;
            SparksAfterWake = sparks.IsPlaying;
            host.Engine!.RequestQuit();
        }
    }
}
