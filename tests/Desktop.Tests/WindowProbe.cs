/*
 * Gives a test a live window and the pixels drawn in it. The constructor builds a runtime with the
 * single scene "probe", then opens the host and loads that scene in one call on the window thread.
 * Run and Capture then step frames there, blocking the test until they finish, and Dispose closes
 * the host on the same thread. Capture hands back a Picture, which finds pixels by colour or
 * counts those that differ from another picture.
 */
using Vexlo.Platform.Core;

namespace Vexlo.Desktop.Tests;

/// <summary>
/// Opens a small hidden window on a scene built by the test, runs frames and reads back pictures.
/// Every window call goes through <see cref="WindowThread"/>.
/// </summary>
internal sealed class WindowProbe : IDisposable
{
    public const int Width = 640, Height = 360;

    public WindowProbe(Action<Scene> build, HostOptions? options = null)
    {
        var scenes = new SceneCatalog().Add("probe", 0, build);
        Runtime = new Runtime(new RuntimeOptions { Log = Log.Quiet(), Scenes = scenes, Seed = 1 }) { RethrowCallbackErrors = true };
        // Options from the caller replace these defaults whole, so a test passing its own must
        // repeat the size. At 0.02 s a step, 50 frames are one second of game time.
        Host = new DesktopHost(Runtime, options ?? new HostOptions { Width = Width, Height = Height, FixedDeltaTime = 0.02f, Sound = false });
        WindowThread.Invoke(() =>
        {
            Host.Open();
            Runtime.Scenes.Load("probe");
        });
    }

    public Runtime Runtime { get; }
    public DesktopHost Host { get; }
    public Scene Scene => Runtime.Scene!;

    public void Run(int frames) => WindowThread.Invoke(() =>
    {
        for (int i = 0; i < frames; i++) Host.Step();
    });

    /// <summary>The picture of the next frame.</summary>
    public Picture Capture() => WindowThread.Invoke(() =>
    {
        Host.CaptureNextFrame = true;
        Host.Step();
        var (w, h, rgba) = Host.LastCapture!.Value;
        return new Picture(w, h, rgba);
    });

    public void Dispose() => WindowThread.Invoke(Host.Dispose);
}

internal sealed record Picture(int Width, int Height, byte[] Rgba)
{
    public (byte R, byte G, byte B) At(int x, int y)
    {
        // Rows follow one another at four bytes a pixel: (2, 1) at width 640 starts at (640 + 2) *
        // 4 = 2568.
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Pixels matching a test, with their mean position.</summary>
    public (int Count, double MeanX, double MeanY) Where(Func<byte, byte, byte, bool> test)
    {
        long count = 0, sx = 0, sy = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = At(x, y);
                if (!test(r, g, b)) continue;
                count++;
                sx += x;
                sy += y;
            }
        // Without a match the means are NaN, so a bounds check on them fails.
        return count == 0 ? (0, double.NaN, double.NaN) : ((int)count, sx / (double)count, sy / (double)count);
    }

    public int CountDifferences(Picture other, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        int n = 0;
        for (int y = y0; y < Math.Min(y1, Height); y++)
            for (int x = x0; x < Math.Min(x1, Width); x++)
            {
                var (r, g, b) = At(x, y);
                var (r2, g2, b2) = other.At(x, y);
                // The channel differences are summed: 8 + 8 + 8 = 24 still passes as equal, 25
                // does not.
                if (Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(b - b2) > 24) n++;
            }
        return n;
    }
}
