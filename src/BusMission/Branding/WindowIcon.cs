using Raylib_cs;

namespace BusMission.Branding;

/// <summary>The game's icon on the window (taskbar, window switcher, title bar where the desktop shows one).</summary>
public static class WindowIcon
{
    private static readonly int[] Sizes = { 32, 64, 128 };

    /// <summary>Draw the icons off the main thread while the window opens.</summary>
    public static Task<byte[][]> Prepare() => Task.Run(() => Sizes.Select(GameIcon.Draw).ToArray());

    /// <summary>Hand the drawn icons to the window (the desktop picks the size it needs); the window copies them.</summary>
    public static unsafe void Apply(Task<byte[][]> prepared)
    {
        var pixels = prepared.GetAwaiter().GetResult();
        var images = new Image[pixels.Length];
        var pins = pixels.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            for (var i = 0; i < pixels.Length; i++)
            {
                images[i] = new Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = Sizes[i],
                    Height = Sizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var p in pins) p.Free();
        }
    }
}
