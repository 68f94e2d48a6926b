/*
 * Draws the game's icon at five sizes, copies the pixels into Raylib images and hands the whole
 * set over in one call. The window must already be open when Apply runs.
 */
using Raylib_cs;

namespace Blastwalker.Desktop.Branding;

/// <summary>Gives the open window the game's icon, at the sizes title bars and task bars pick from.</summary>
internal static unsafe class WindowIcon
{
    private static readonly int[] Sizes = [16, 32, 48, 64, 128];

    public static void Apply()
    {
        var images = new Image[Sizes.Length];
        try
        {
            for (var i = 0; i < Sizes.Length; i++)
            {
                var size = Sizes[i];
                images[i] = Raylib.GenImageColor(size, size, Color.Blank);
                var pixels = GameIcon.Draw(size);
                fixed (byte* source = pixels)
                {
                    Buffer.MemoryCopy(source, images[i].Data, pixels.Length, pixels.Length);
                }
            }

            fixed (Image* first = images)
            {
                Raylib.SetWindowIcons(first, images.Length);
            }
        }
        finally
        {
            // The array starts out zeroed, so if drawing fails halfway, the entries not yet made
            // have null Data and are passed over.
            foreach (var image in images)
            {
                if (image.Data != null)
                {
                    Raylib.UnloadImage(image);
                }
            }
        }
    }
}
