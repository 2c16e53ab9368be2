using System;
using System.Runtime.InteropServices;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Texture2D = Duskflit.Engine.Texture2D;

namespace Duskflit.Desktop.Platform;

/// <summary>The window's icon, painted from the game's own art.</summary>
internal static unsafe class WindowIcon
{
    public static void Apply()
    {
        try
        {
            var icon = GameIcon.Paint();
            WithImage(icon, image => Raylib.SetWindowIcon(image));
        }
        catch (Exception e)
        {
            Log.Info($"No window icon: {e.Message}");
        }
    }

    /// <summary>Saves the icon as a PNG (for the desktop file); false when it could not be written.</summary>
    public static bool Export(string path, int size = GameIcon.Size)
    {
        bool ok = false;
        WithImage(GameIcon.Paint(size), image => ok = Raylib.ExportImage(image, path));
        return ok;
    }

    /// <summary>Lends the texture's pixels to raylib as an RGBA image for the length of the call.</summary>
    private static void WithImage(Texture2D t, Action<Image> use)
    {
        var bytes = new byte[t.Width * t.Height * 4];
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            var p = t.Pixels[i];
            bytes[i * 4] = p.R;
            bytes[i * 4 + 1] = p.G;
            bytes[i * 4 + 2] = p.B;
            bytes[i * 4 + 3] = p.A;
        }
        var pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            use(new Image
            {
                Data = (void*)pin.AddrOfPinnedObject(),
                Width = t.Width,
                Height = t.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
        finally { pin.Free(); }
    }
}
