using Gadgets.Desktop.Rendering;
using Xunit.Abstractions;

namespace Gadgets.Desktop.Tests;

/// <summary>--record-frame: the last frame's draw calls, with what they draw from, as the benchmark's replay reads them.</summary>
public sealed class RecordFrameTests(ITestOutputHelper output, SkipNotice skips) : IClassFixture<SkipNotice>
{
    [SkippableFact]
    public void The_recorded_frame_holds_the_intros_batches_sprites_and_strings_with_their_pixels_and_faces()
    {
        skips.Unless(DesktopExe.HasDisplay, "no DISPLAY: the windowed test needs a display; run it under xvfb-run as CI does");
        using var dir = new TempFolder();
        string file = dir.File("intro.rec");
        var run = DesktopExe.Run(["--data-dir", dir.File("data"), "--frames", "30", "--size", "1280x720", "--stats", "--record-frame", file]);
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());

        var frame = FrameRecording.Load(file);
        Assert.Equal((1280, 720), (frame.Width, frame.Height));
        Assert.Equal(FontLibrary.AtlasSize, frame.AtlasSize);
        // Batches open and close in turn; every draw call lies inside one (a radial fill draws between two).
        int open = 0;
        foreach (var op in frame.Ops)
        {
            if (op.Kind == FrameRecording.OpKind.Begin) Assert.Equal(0, open++);
            else if (op.Kind == FrameRecording.OpKind.End) Assert.Equal(1, open--);
            else if (op.Kind != FrameRecording.OpKind.Fan) Assert.Equal(1, open);
        }
        Assert.Equal(0, open);

        var sprites = frame.Ops.Where(o => o.Kind == FrameRecording.OpKind.Sprite).ToList();
        var strings = frame.Ops.Where(o => o.Kind == FrameRecording.OpKind.Text).ToList();
        // As many as the host counted in its last frame.
        Assert.Contains($"sprites={sprites.Count} strings={strings.Count} ", run.Output);
        Assert.All(sprites, s => Assert.InRange(s.Source, 0, frame.Textures.Count - 1));
        Assert.All(frame.Textures, t => Assert.Equal(t.Width * t.Height * 4, t.Pixels.Length));
        Assert.Contains(frame.Textures, t => t.Width > 64 && t.Pixels.Any(b => b != 0));   // a picture, made and read back
        Assert.All(strings, s => Assert.True(s.Size > 0 && s.Text.Length > 0 && s.Source < frame.Faces.Count, s.ToString()));
        Assert.All(frame.Faces, f => Assert.True(f.Length > 10_000, "a face of only " + f.Length + " bytes"));
    }
}
