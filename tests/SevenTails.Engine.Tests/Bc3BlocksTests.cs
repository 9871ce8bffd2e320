using SevenTails.Engine;
using Xunit;

namespace SevenTails.Engine.Tests;

public class Bc3BlocksTests
{
    [Fact]
    public void A_block_decodes_to_the_values_between_its_ends()
    {
        // Alpha ends 255 and 0 with indices 0, 1, 2, 7 for the first four pixels; colour ends pure red
        // and pure blue with indices 0, 1, 2, 3 for them, the other pixels index 0 of both.
        var block = new byte[16];
        block[0] = 255;
        block[1] = 0;
        ulong alphaBits = 0ul | 1ul << 3 | 2ul << 6 | 7ul << 9;
        for (int i = 0; i < 6; i++) block[2 + i] = (byte)(alphaBits >> (8 * i));
        block[8] = 0x00; block[9] = 0xF8; // red, RGB565
        block[10] = 0x1F; block[11] = 0x00; // blue
        block[12] = 0b11_10_01_00;
        var rgba = new byte[4 * 4 * 4];
        Bc3Blocks.Decode(block, 4, 4, rgba);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rgba[0..4]);
        Assert.Equal(new byte[] { 0, 0, 255, 0 }, rgba[4..8]);
        Assert.Equal(new byte[] { 170, 0, 85, 219 }, rgba[8..12]);   // two thirds of the first; six sevenths
        Assert.Equal(new byte[] { 85, 0, 170, 36 }, rgba[12..16]);   // one third; one seventh
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rgba[60..64]);

        // Ends the other way round: six values between them, then exact 0 and 255.
        block[0] = 10; block[1] = 60;
        ulong sixBits = 2ul | 6ul << 3 | 7ul << 6;
        for (int i = 0; i < 6; i++) block[2 + i] = (byte)(sixBits >> (8 * i));
        Bc3Blocks.Decode(block, 4, 4, rgba);
        Assert.Equal([20, 0, 255], new[] { rgba[3], rgba[7], rgba[11] });
    }
}
