/*
 * Reads the window's pixels back through Raylib, refuses a missing or single-coloured picture, and
 * exports the rest, logging each outcome and returning it as 0 or 1.
 */
using Gemfall.Platform;
using Raylib_cs;

namespace Gemfall.Desktop;

// --screenshot: the last scripted frame written as PNG.
internal sealed unsafe partial class DesktopHost
{
    /// <summary>Reads the frame just drawn and writes it as PNG; 1 when it is blank or cannot be written.</summary>
    private static int SaveScreenshot(string file, Log log)
    {
        // Raylib queues draw calls in a batch; without this flush, shapes still queued would be
        // missing from the pixels read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width == 0 || image.Height == 0)
            {
                log.Error("The screenshot could not be read from the window.");
                return 1;
            }
            // The screen image has four bytes per pixel, so one uint holds one whole pixel.
            if (IsBlank((uint*)image.Data, image.Width * image.Height))
            {
                log.Error("The screenshot came out blank (one colour); nothing was drawn.");
                return 1;
            }
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Export failure comes back as false, not as an exception; the catch below serves the
            // path and folder steps.
            if (!Raylib.ExportImage(image, full))
            {
                log.Error($"The screenshot could not be written to {full}.");
                return 1;
            }
            log.Info($"Screenshot saved to {full} ({image.Width}x{image.Height}).");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The screenshot could not be written to {file}: {e.Message}");
            return 1;
        }
        finally
        {
            // The pixels are native memory, so every return above must pass through here.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Stops at the first pixel unlike pixel 0; a single pixel counts as blank.
    /// </summary>
    private static bool IsBlank(uint* pixels, int count)
    {
        for (var i = 1; i < count; i++)
        {
            if (pixels[i] != pixels[0])
            {
                return false;
            }
        }
        return true;
    }
}
