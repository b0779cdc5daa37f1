/*
 * Holds FontCheck.Fault to null for the shipped font and to a message naming the fault for a copy
 * damaged in one of four ways.
 */
namespace PantryPile.Desktop.Tests;

public sealed class FontCheckTests
{
    static byte[] Shipped() => File.ReadAllBytes(Path.Combine(HostSetup.FindContentRoot()!, "fonts", "main.ttf"));

    [Fact]
    public void TheShippedFontIsSound() => Assert.Null(FontCheck.Fault(Shipped()));

    [Theory]
    [InlineData("cut", "runs past the end")]
    [InlineData("byte", "checksum is wrong")]
    [InlineData("header", "not a TrueType")]
    [InlineData("directory", "cut short")]
    public void ADamagedFontIsRefusedBeforeTheRasteriserReadsIt(string damage, string fault)
    {
        var font = Shipped();
        // Twenty bytes hold the 12-byte header and only half of the first 16-byte table record.
        font = damage switch
        {
            "cut" => font[..(font.Length / 2)],
            "byte" => Flip(font, font.Length * 2 / 3),
            "header" => Flip(font, 0),
            _ => font[..20],
        };
        Assert.Contains(fault, FontCheck.Fault(font));
    }

    /// <summary>
    /// Changes the caller's array in place; XOR with a nonzero value always alters the byte.
    /// </summary>
    static byte[] Flip(byte[] data, int at)
    {
        data[at] ^= 0x5A;
        return data;
    }
}
