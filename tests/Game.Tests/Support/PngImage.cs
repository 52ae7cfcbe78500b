/*
 * Decodes a PNG file into one flat byte array that tests sample as colour or brightness. Load
 * walks the file's chunks, joins the compressed pieces, inflates them and undoes the row filters,
 * then passes the result to the private constructor. The indexer is the only reader of that array;
 * both Luminance forms and LuminanceVariance go through it, and nothing changes after
 * construction.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tarvo.Game.Tests.Support;

/// <summary>Reads the 8-bit RGB or RGBA PNG files the game writes, so screenshots can be checked pixel by pixel.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Rows run top to bottom with no padding and no filter bytes, _channels bytes per pixel.
    /// </summary>
    private readonly byte[] _pixels;
    private readonly int _channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The colour at (x, y), y down, as 0 to 1 floats.</summary>
    public (float R, float G, float B) this[int x, int y]
    {
        get
        {
            // In an RGBA image 100 wide, (2, 1) starts at (100 + 2) * 4 = 408; alpha is skipped.
            // Keep x below Width, because a larger x lands in the next row.
            int i = (y * Width + x) * _channels;
            return (_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f);
        }
    }

    public float Luminance(int x, int y)
    {
        var (r, g, b) = this[x, y];
        return 0.2126f * r + 0.7152f * g + 0.0722f * b;
    }

    /// <summary>Mean luminance over a small square, so single-pixel edges do not decide a check.</summary>
    public float Luminance(int x, int y, int radius)
    {
        float sum = 0f;
        int n = 0;
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                // Clamping repeats border pixels, so radius 1 averages nine samples even in a
                // corner.
                sum += Luminance(Math.Clamp(x + dx, 0, Width - 1), Math.Clamp(y + dy, 0, Height - 1));
                n++;
            }
        return sum / n;
    }

    public float LuminanceVariance()
    {
        double sum = 0, sq = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                double l = Luminance(x, y);
                sum += l;
                sq += l * l;
            }
        double n = (double)Width * Height;
        // Mean of the squares minus the square of the mean: a flat image gives about 0, half black
        // and half white gives 0.5 - 0.25 = 0.25.
        return (float)(sq / n - sum / n * (sum / n));
    }

    public static PngImage Load(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        // The IDAT chunks are slices of a single zlib stream, so they must be joined in file order
        // before inflating.
        using var idat = new MemoryStream();
        for (int p = 8; p < file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(p));
            string type = System.Text.Encoding.ASCII.GetString(file, p + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(p + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNG files are read here.");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"Colour type {data[9]} is not read here.") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each around the data: a 13-byte IHDR at 8
            // puts the next chunk at 33.
            p += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is stored with one leading filter byte, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                // The left, upper and upper-left neighbours come from already decoded bytes, so
                // rows and columns must be processed in ascending order. Outside the image they
                // count as 0.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                int v = raw[y * (stride + 1) + 1 + x];
                // Filter sums wrap modulo 256, which the byte cast does: 200 + 100 becomes 44.
                pixels[y * stride + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                });
            }
        }
        return new PngImage(width, height, channels, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. With 50, 60, 50 the
        // estimate is 60, so b wins.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
