/*
 * Converts between encoded pictures and RGBA32 pixels by way of native Raylib images. Decode and
 * EncodePng both reverse the rows where needed, since files start at the top and textures at the
 * bottom. Pixels are copied across the native border, so no result depends on memory that the
 * finally blocks release.
 */
using Raylib_cs;

namespace Jointwave.Engine;

/// <summary>PNG and JPEG through the window library's image loader (CPU only; no window needed).</summary>
internal static unsafe class ImageCodec
{
    public static Texture2D Decode(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        // Only the first two bytes choose the loader; whatever does not start like a PNG is tried
        // as JPEG, and the check below rejects it if no picture results.
        var ext = encoded.Length > 3 && encoded[0] == 0x89 && encoded[1] == (byte)'P' ? ".png" : ".jpg";
        var image = Raylib.LoadImageFromMemory(ext, encoded);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException("the bytes are not a PNG or JPEG picture");
        try
        {
            // Must precede the row copy, which counts four bytes per pixel whatever format the
            // file had.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var texture = new Texture2D(image.Width, image.Height);
            var rowBytes = image.Width * 4;
            var src = new ReadOnlySpan<byte>(image.Data, rowBytes * image.Height);
            var dst = texture.RawData;
            // Files run top row first; textures bottom row first.
            for (var y = 0; y < image.Height; y++)
                src.Slice((image.Height - 1 - y) * rowBytes, rowBytes).CopyTo(dst.Slice(y * rowBytes, rowBytes));
            texture.Apply();
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static byte[] EncodePng(Texture texture) => EncodePng(texture.RawData, texture.Width, texture.Height, bottomFirst: true);

    public static byte[] EncodePng(ReadOnlySpan<byte> rgba, int width, int height, bool bottomFirst)
    {
        var rowBytes = width * 4;
        // Allocated by Raylib because UnloadImage frees this block through image.Data at the end.
        var top = (byte*)Raylib.MemAlloc((uint)(rowBytes * height));
        var dst = new Span<byte>(top, rowBytes * height);
        for (var y = 0; y < height; y++)
            rgba.Slice((bottomFirst ? height - 1 - y : y) * rowBytes, rowBytes).CopyTo(dst.Slice(y * rowBytes, rowBytes));
        var image = new Image { Data = top, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        try
        {
            int size;
            byte* data;
            fixed (byte* e = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)e, &size);
            if (data == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
            // The span only views native memory, so the managed copy has to be made before
            // MemFree.
            var result = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            return result;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
