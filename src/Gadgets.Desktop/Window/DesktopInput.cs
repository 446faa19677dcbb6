using Gadgets.Platform;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Gadgets.Desktop.Window;

/// <summary>
/// Feeds the window's mouse (pointer 0), touches (pointers 1 and up, where the machine has a touch screen) and
/// keys into the engine's input, once a frame. Text typed arrives separately through the window's text event.
/// </summary>
public sealed class DesktopInput
{
    /// <summary>Touch screens also send a mouse copy of each touch; ignore the mouse this long after a touch.</summary>
    static readonly TimeSpan MouseQuietAfterTouch = TimeSpan.FromMilliseconds(500);

    MouseState lastMouse;
    readonly HashSet<Keys> down = [];
    DateTime lastTouch = DateTime.MinValue;

    public void Poll(bool windowActive)
    {
        PollTouch();
        PollMouse(windowActive);
        PollKeys(windowActive);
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

    void PollMouse(bool windowActive)
    {
        var m = Mouse.GetState();
        bool wasDown = lastMouse.LeftButton == ButtonState.Pressed;
        bool isDown = m.LeftButton == ButtonState.Pressed && windowActive && DateTime.UtcNow - lastTouch > MouseQuietAfterTouch;
        if (isDown && !wasDown) Input.PointerDown(0, m.X, m.Y);
        else if (isDown && (m.X != lastMouse.X || m.Y != lastMouse.Y)) Input.PointerMove(0, m.X, m.Y);
        else if (!isDown && wasDown) Input.PointerUp(0, m.X, m.Y);
        lastMouse = isDown ? m : new MouseState(m.X, m.Y, m.ScrollWheelValue, ButtonState.Released, m.MiddleButton, m.RightButton, m.XButton1, m.XButton2);
    }

    void PollKeys(bool windowActive)
    {
        var k = Keyboard.GetState();
        foreach (var (key, ours) in KeyMap.All)
        {
            bool isDown = windowActive && k.IsKeyDown(key);
            if (isDown && down.Add(key)) Input.KeyDown(ours);
            else if (!isDown && down.Remove(key)) Input.KeyUp(ours);
        }
    }
}
