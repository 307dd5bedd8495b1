/*
 * Recording needs two calls in order around one frame's drawing: the first attaches a recorder to
 * the renderer, the second detaches it, saves its quads and ends the run.
 */
using Engine.Desktop.Drawing;

namespace Engine.Desktop;

/// <summary><c>--record FILE</c>: the frame drawn at the screenshot time, written as a draw list for the bare loop to replay.</summary>
internal sealed partial class DesktopGame
{
    private bool _recorded;

    private void StartRecordingIfDue(Renderer renderer, double now)
    {
        // Time counts from the first frame: if that came at 1.5 and ScreenshotAt is 2, recording
        // starts once now reaches 3.5.
        if (_options.RecordPath is null || _recorded || _firstFrameTime < 0 || now - _firstFrameTime < _options.ScreenshotAt) return;
        renderer.Recorder = new FrameRecorder();
    }

    private void RecordIfDue(Renderer renderer, double now)
    {
        if (renderer.Recorder is not { } recorder || _options.RecordPath is not { } path) return;
        renderer.Recorder = null;
        // Set before the save, so a failed write also counts and no second recording starts.
        _recorded = true;
        try
        {
            var quads = recorder.Save(path);
            Log.Info($"Frame recorded: {quads} quads in {Path.GetFullPath(path)}");
            ExitCode = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"Cannot record the frame to {path}: {e.Message}");
            ExitCode = 1;
        }
        ExitNow();
    }
}
