using Raylib_cs;

namespace Apogee.Desktop.Window;

/// <summary>
/// Writes what has been drawn this frame as a PNG at a chosen path. Raylib's TakeScreenshot drops the
/// folder from the path, so the pixels are read back and encoded here, before the buffers swap.
/// </summary>
internal static unsafe class Screenshot
{
    public static void Write(string path, Action<string> log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
            {
                png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (png is null || size <= 0)
            {
                log($"screenshot: raylib could not encode the frame; nothing written to {path}");
                return;
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
                log($"screenshot: {image.Width}x{image.Height} written to {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"screenshot: cannot write {path}: {e.Message}");
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
