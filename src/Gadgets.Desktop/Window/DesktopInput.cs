using Gadgets.Platform;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Gadgets.Desktop.Window;

/// <summary>
/// Feeds the window's mouse (pointer 0), touches (pointers 1 and up, where the machine has a touch screen) and
/// keys into the engine's input. Devices are read once a frame; keys come from the window's key events as they
/// happen, so a key pressed and released within one frame (an instant tap) still counts. Text typed arrives
/// separately through the window's text event.
/// </summary>
internal sealed class DesktopInput
{
    /// <summary>Touch screens also send a mouse copy of each touch; ignore the mouse this long after a touch.</summary>
    static readonly TimeSpan MouseQuietAfterTouch = TimeSpan.FromMilliseconds(500);

    readonly bool watchingButtons = SdlMouseButtons.TryStart();
    /// <summary>This frame's presses from the event watch; one list kept for every frame.</summary>
    readonly List<SdlMouseButtons.Press> presses = [];
    bool mouseDown;
    int lastX, lastY;
    readonly HashSet<Keys> down = [];
    static readonly Dictionary<Keys, Key> Ours = KeyMap.All.ToDictionary(k => k.key, k => k.ours);
    DateTime lastTouch = DateTime.MinValue;

    /// <summary>
    /// Reads this frame's devices. No check of window focus: the window system delivers keys to the focused window
    /// only, and a click on a window that is not focused is still a press (with no window manager, as under a
    /// virtual display, the window is never told it has the focus at all).
    /// </summary>
    public void Poll()
    {
        PollTouch();
        PollMouse();
    }

    /// <summary>A key went down; the window's repeats of a held key are not new presses.</summary>
    public void KeyPressed(Keys key)
    {
        if (Ours.TryGetValue(key, out var ours) && down.Add(key)) Input.KeyDown(ours);
    }

    public void KeyReleased(Keys key)
    {
        if (Ours.TryGetValue(key, out var ours) && down.Remove(key)) Input.KeyUp(ours);
    }

    void PollTouch()
    {
        if (!TouchPanel.GetCapabilities().IsConnected) return;
        foreach (var touch in TouchPanel.GetState())
        {
            int id = 1 + (touch.Id & 0xFFFF);
            var p = touch.Position;
            switch (touch.State)
            {
                case TouchLocationState.Pressed: Input.PointerDown(id, p.X, p.Y); break;
                case TouchLocationState.Moved: Input.PointerMove(id, p.X, p.Y); break;
                case TouchLocationState.Released: Input.PointerUp(id, p.X, p.Y); break;
                default: continue;
            }
            lastTouch = DateTime.UtcNow;
        }
    }

    void PollMouse()
    {
        var m = Mouse.GetState();
        bool quiet = DateTime.UtcNow - lastTouch < MouseQuietAfterTouch;
        if (watchingButtons)
        {
            // Presses and releases from the event watch, moves from the polled position.
            SdlMouseButtons.Take(presses);
            foreach (var press in presses)
            {
                if (press.Down && !quiet && !mouseDown) { Input.PointerDown(0, press.X, press.Y); mouseDown = true; }
                else if (!press.Down && mouseDown) { Input.PointerUp(0, press.X, press.Y); mouseDown = false; }
                lastX = press.X; lastY = press.Y;
            }
            if (mouseDown && (m.X != lastX || m.Y != lastY)) Input.PointerMove(0, m.X, m.Y);
            lastX = m.X; lastY = m.Y;
            return;
        }
        bool isDown = m.LeftButton == ButtonState.Pressed && !quiet;
        if (isDown && !mouseDown) Input.PointerDown(0, m.X, m.Y);
        else if (isDown && (m.X != lastX || m.Y != lastY)) Input.PointerMove(0, m.X, m.Y);
        else if (!isDown && mouseDown) Input.PointerUp(0, m.X, m.Y);
        mouseDown = isDown;
        lastX = m.X; lastY = m.Y;
    }
}
