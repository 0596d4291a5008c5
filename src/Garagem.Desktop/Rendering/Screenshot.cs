using Raylib_cs;

namespace Garagem.Desktop.Rendering;

/// <summary>Saves what has been drawn so far this frame (before it is presented) as a PNG.</summary>
public static class Screenshot
{
    /// <summary>
    /// Reads the frame back now and writes the PNG on a worker (encoding a full frame takes tens of milliseconds);
    /// <paramref name="done"/> gets null or what went wrong, on the worker. Returns the writing task.
    /// </summary>
    public static unsafe Task SaveInBackground(string path, Action<string?> done)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        if (image.Data is null || image.Width <= 0 || image.Height <= 0)
        {
            Raylib.UnloadImage(image);
            done("could not read the frame back from the screen");
            return Task.CompletedTask;
        }
        return Task.Run(() =>
        {
            string? error = null;
            try
            {
                string? folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                if (!Raylib.ExportImage(image, path))
                    error = "could not write " + path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = ex.Message;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            done(error);
        });
    }

    /// <summary>Reads the frame back, writes it to <paramref name="path"/> and returns its size and distinct colour count.</summary>
    public static unsafe (int Width, int Height, int Colours) Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data is null || image.Width <= 0 || image.Height <= 0)
                throw new IOException("could not read the frame back from the screen");
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int colours = ColourCounter.CountDistinct(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, path))
                throw new IOException($"could not write {path}");
            return (image.Width, image.Height, colours);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
