/*
 * Checks that PictureDecoder turns image bytes into the expected pixels, or refuses them with a
 * FormatException. Accepted pictures come from TestPictures, which supplies both the encoded bytes
 * and a function giving the wanted colour at each point. Refused ones start as valid PNG or JPEG
 * files that the helpers at the end cut, resize or corrupt on a copy. The size cases are built
 * from PictureDecoder.MaxSide, so they follow the limit when it changes.
 */
using Garenne.Engine.Web;

namespace Garenne.Engine.Tests.Web;

public sealed class PictureDecoderTests
{
    /// <summary>
    /// Passes names rather than pictures, so each case shows under a readable name; the test looks
    /// the picture up again with Single, which throws if two pictures share a name.
    /// </summary>
    public static TheoryData<string> Kinds() => new(TestPictures.All().Select(p => p.Name));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_picture_decodes_to_its_pixels(string kind)
    {
        var picture = TestPictures.All().Single(p => p.Name == kind);
        var texture = PictureDecoder.Decode(picture.Name, picture.Bytes);
        Assert.Equal((picture.Width, picture.Height), (texture.Width, texture.Height));
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var want = picture.Pixel(x, y);
                // Texture pixels are stored row by row from the top-left: in a picture 4 wide, (1,
                // 2) is at index 9.
                var got = texture.Pixels[y * picture.Width + x];
                for (var shift = 0; shift < 32; shift += 8)
                {
                    // Channels are compared one byte at a time, so an error in one cannot hide in
                    // another. The casts to int come before the subtraction because unsigned 3 - 5
                    // would wrap to a huge number.
                    var difference = Math.Abs((int)(want >> shift & 255) - (int)(got >> shift & 255));
                    Assert.True(difference <= picture.Tolerance, $"({x}, {y}): {got:X8} instead of {want:X8}");
                }
            }
    }

    public static TheoryData<string, byte[]> Refused()
    {
        var good = PngWriter.Write(4, 4, (x, y) => 0xFF0000FFu, new PngFormat(6, 8));
        var jpeg = TestPictures.Jpeg("", 16, 16, (x, y) => 0x808080FFu).Bytes;
        // Noise hardly compresses, so half of the encoded file really lacks rows. The final OR
        // sets the low byte, alpha, to 255 and keeps every pixel opaque.
        Func<int, int, uint> noise = (x, y) => (uint)(x * 2654435761u ^ y * 40503u) | 0xFF;
        var noisy = PngWriter.Write(32, 32, noise, new PngFormat(6, 8));
        var noisyJpeg = TestPictures.Jpeg("", 32, 32, noise).Bytes;
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "OK\nversion=1.0"u8.ToArray() },
            { "PNG signature only", good[..8] },
            // Cut where rows are missing: a file cut only in its checksums still holds every pixel.
            { "PNG cut in its data", noisy[..(noisy.Length / 2)] },
            { "JPEG cut in its data", noisyJpeg[..(noisyJpeg.Length / 2)] },
            { "JPEG whose first segment claims more bytes than the file holds", LongFirstSegment(noisyJpeg) },
            { "JPEG signature only", jpeg[..4] },
            { "wider than the limit", PngWriter.Write(PictureDecoder.MaxSide + 1, 1, (x, y) => 0xFFu, new PngFormat(0, 1)) },
            { "taller than the limit", PngWriter.Write(1, PictureDecoder.MaxSide + 1, (x, y) => 0xFFu, new PngFormat(0, 1)) },
            { "a header claiming 60000 x 60000", Claim(good, 60000, 60000) },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_is_not_a_picture_the_game_can_show_is_a_format_error(string what, byte[] bytes)
    {
        // Throws accepts exactly FormatException: another type, even a derived one, fails the
        // case.
        var error = Assert.Throws<FormatException>(() => PictureDecoder.Decode(what, bytes));
        Assert.False(string.IsNullOrEmpty(error.Message));
    }

    [Fact]
    public void A_picture_at_the_size_limit_decodes()
    {
        var bytes = PngWriter.Write(PictureDecoder.MaxSide, 2, (x, y) => x % 2 == 0 ? 0xFFFFFFFFu : 0x000000FFu, new PngFormat(0, 1));
        var texture = PictureDecoder.Decode("wide", bytes);
        Assert.Equal((PictureDecoder.MaxSide, 2), (texture.Width, texture.Height));
        // The last two pixels are white then black only while MaxSide is even, because the colour
        // depends on the parity of x.
        Assert.Equal([0xFFFFFFFFu, 0x000000FFu], texture.Pixels[^2..]);
    }

    /// <summary>The segment after the start marker with a length past the end of the file: the managed decoder spun on it for ever.</summary>
    private static byte[] LongFirstSegment(byte[] jpeg)
    {
        var copy = (byte[])jpeg.Clone();
        // Bytes 0 and 1 are the start marker, 2 and 3 the next marker, 4 and 5 its length. This
        // check makes sure a marker really sits there before the length is overwritten.
        Assert.Equal(0xFF, copy[2]);
        // The length field has 16 bits, hence the cap; the claim exceeds the file only while the
        // JPEG stays well under 65535 bytes.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(4), (ushort)Math.Min(65535, copy.Length + 100));
        return copy;
    }

    // The header of a real file with another size written in, its checksum left stale as a forger would.
    private static byte[] Claim(byte[] png, int width, int height)
    {
        var copy = (byte[])png.Clone();
        // Width follows the 8-byte signature, the 4-byte chunk length and the 4-byte chunk type,
        // so it starts at 16 and height at 20, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }
}
