/*
 * Runs a scripted component in a real window host and checks afterwards what it recorded. The
 * script's Update counts its own frames; at set ones it switches the lock or sends pointer, button
 * and key events through xdotool, and in the frames after each event it samples Input. The test
 * reads the script's fields and the list of pause changes only once Run has returned.
 */
using Kiln.Hosts;
using Xunit;

namespace Kiln.Tests.Window;

/// <summary>
/// Mouse look in a real window: with the cursor locked, relative mouse movement from xdotool
/// reaches the "Mouse X" axis and clicks still arrive; unlocking hands the cursor back; with
/// Escape's pause switched off, Escape is left to the game.
/// </summary>
[Collection(WindowCollection.Name)]
[Forgerun.Testing.OwnsDisplay]
public class CursorLockWindowTests
{
    [WindowFact(NeedsXdotool = true)]
    public void A_locked_cursor_turns_mouse_movement_into_the_mouse_axes_and_clicks_still_arrive()
    {
        var script = new Script();
        var pauses = new List<bool>();
        var host = new WindowHost(new WindowOptions { Frames = 50, Antialiasing = false, EscapePauses = false });
        host.PauseChanged += pauses.Add;
        int exit = host.Run(_ =>
        {
            Time.TargetFrameRate = 30;
            new SceneObject("Script").AddComponent(script);
        });

        Assert.Equal(0, exit);
        Assert.True(script.Showing, "the window is not mapped, so the X server sends its events elsewhere");
        Assert.True(script.WasLocked);
        Assert.True(script.MouseX > 5f, $"the locked mouse moved the axis by {script.MouseX}");
        Assert.True(script.ClickSeen, "a click with the cursor locked was lost");
        Assert.False(script.LockedAtEnd);
        Assert.True(script.EscapeSeen);
        Assert.Empty(pauses);
    }

    sealed class Script : Component
    {
        int frame, moveFrame = -1, clickFrame = -1, escapeFrame = -1;
        /// <summary>
        /// LockedAtEnd starts true, so a run that ends before the unlock in frame 44 fails the test
        /// instead of passing by default.
        /// </summary>
        public bool Showing, WasLocked, ClickSeen, LockedAtEnd = true, EscapeSeen;
        public float MouseX;

        protected internal override void Update()
        {
            frame++;
            switch (frame)
            {
                case 5:
                    var window = Xdotool.OwnWindow();
                    Showing = window != null;
                    // Puts the pointer inside the window before the lock is taken in frame 8.
                    if (Showing) Xdotool.Run($"mousemove --window {window} 200 200");
                    break;
                case 8:
                    Input.CursorLocked = true;
                    WasLocked = Input.CursorLocked;
                    break;
                case 14: Xdotool.Run("mousemove_relative -- 120 0"); moveFrame = frame; break;
                case 24: Xdotool.Run("mousedown 1 mouseup 1"); clickFrame = frame; break;
                case 34: Xdotool.Run("key Escape"); escapeFrame = frame; break;
                case 44:
                    Input.CursorLocked = false;
                    LockedAtEnd = Input.CursorLocked;
                    break;
            }
            // An event sent from Update is looked for from the next frame on, for eight frames:
            // the move of frame 14 is summed over frames 15 to 22, which ends before the click
            // goes out in frame 24.
            if (moveFrame > 0 && frame > moveFrame && frame <= moveFrame + 8) MouseX += Input.GetAxis("Mouse X");
            if (clickFrame > 0 && frame > clickFrame && frame <= clickFrame + 8 && Input.MouseButtonPressed(0)) ClickSeen = true;
            if (escapeFrame > 0 && frame > escapeFrame && frame <= escapeFrame + 8 && Input.KeyPressed(Key.Escape)) EscapeSeen = true;
        }
    }
}
