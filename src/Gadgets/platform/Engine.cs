namespace Gadgets.Platform;

/// <summary>
/// One frame of the game, in a fixed order: queued results, microphones, screen load, speech, the window's arrangement, input, keyboard focus, starts, updates, timed
/// routines, tweens, (the host draws), end-of-frame routines, destruction.
/// </summary>
public static class Engine
{
    /// <summary>Raised after the updates, before the end of the frame: hosts draw here.</summary>
    public static event Action? Draw;

    public static void Tick(float deltaTime)
    {
        Time.Advance(deltaTime);
        MainThreadQueue.Drain();
        Microphone.Advance(deltaTime);
        Screens.ProcessPending();
        Speech.Advance();
        Arrangement.Follow();
        FitScreenCanvases();
        Input.BeginFrame();
        KeyboardFocus.Update();
        Scene.StartPending();
        Scene.UpdateAll();
        Routines.ResumeTimed();
        Tweens.Update(deltaTime);
        Audio.Mixer.Advance(deltaTime);
        Draw?.Invoke();
        Routines.ResumeEndOfFrame();
        Scene.FlushDestroyed();
    }

    /// <summary>Screen canvases cover the window, whatever its shape.</summary>
    static void FitScreenCanvases()
    {
        var size = Screen.CanvasSize;
        var canvases = Scene.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i] is { IsAttached: true, mode: CanvasMode.Screen } canvas && canvas.gameObject.Rect is { } rect) rect.size = size;
    }

    /// <summary>A fresh engine: empty scene, clock at zero, nothing queued, a silent mixer, no microphone.</summary>
    public static void Reset()
    {
        Scene.Reset();
        Routines.Reset();
        Tweens.Reset();
        Screens.Reset();
        Input.Reset();
        KeyboardFocus.Reset();
        Time.Reset();
        MainThreadQueue.Clear();
        Audio.Reset();
        Microphone.Reset();
        Speech.Reset();
        Arrangement.Reset();
        Draw = null;
    }
}
