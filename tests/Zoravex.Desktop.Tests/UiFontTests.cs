namespace Zoravex.Desktop.Tests;

public class UiFontTests
{
    public static TheoryData<string[], string[], string?> Choices => new()
    {
        // The first system face that is there and readable wins.
        { ["/f/segoeuib.ttf", "/f/arialbd.ttf"], ["/f/segoeuib.ttf", "/f/arialbd.ttf", "/game/fonts/shipped.ttf"], "/f/segoeuib.ttf" },
        { ["/f/segoeuib.ttf", "/f/arialbd.ttf"], ["/f/arialbd.ttf", "/game/fonts/shipped.ttf"], "/f/arialbd.ttf" },
        // A collection or a bitmap face raylib cannot read is passed over for the shipped face.
        { ["/f/Helvetica.ttc", "/f/fixed.pcf.gz"], ["/f/Helvetica.ttc", "/f/fixed.pcf.gz", "/game/fonts/shipped.ttf"], "/game/fonts/shipped.ttf" },
        // fontconfig missing (no answer) or naming nothing.
        { [null!, ""], ["/game/fonts/shipped.ttf"], "/game/fonts/shipped.ttf" },
        // Not even the shipped face: the built-in font, said by null.
        { ["/f/arialbd.ttf"], [], null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_system_face_comes_first_then_the_one_shipped_with_the_game(string[] systemFaces, string[] present,
        string? expected)
    {
        Assert.Equal(expected, UiFont.Choose(systemFaces, "/game/fonts/shipped.ttf", present.Contains));
    }

    [Fact]
    public void Windows_faces_are_looked_for_in_its_font_folder_and_not_without_one()
    {
        Assert.Equal(UiFont.WindowsFaces.Select(face => Path.Combine("/win/Fonts", face)), UiFont.InFolder("/win/Fonts", UiFont.WindowsFaces));
        Assert.Empty(UiFont.InFolder("", UiFont.WindowsFaces));
    }

    [Fact]
    public void The_shipped_face_and_its_licence_are_beside_the_game()
    {
        Assert.True(File.Exists(UiFont.ShippedFile), UiFont.ShippedFile);
        Assert.True(new FileInfo(UiFont.ShippedFile).Length > 100_000);
        Assert.True(File.Exists(Path.ChangeExtension(UiFont.ShippedFile, ".LICENSE.txt")));
    }

    [Fact]
    public void The_window_icon_is_a_z_on_a_rounded_tile()
    {
        var pixels = WindowIcon.Pixels();
        Assert.Equal(WindowIcon.Size * WindowIcon.Size * 4, pixels.Length);
        (byte r, byte g, byte b, byte a) At(int x, int y)
        {
            int i = (y * WindowIcon.Size + x) * 4;
            return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        }
        bool Orange((byte r, byte g, byte b, byte a) p) => p.r == 255 && p.b < 60 && p.a == 255;
        // Rounded: the very corners are clear, the edge's middle is solid.
        Assert.Equal(0, At(0, 0).a);
        Assert.Equal(0, At(63, 63).a);
        Assert.Equal(255, At(32, 1).a);
        // The Z: both bars, the middle of its diagonal, and the tile (not the letter) in the bars' gaps.
        Assert.True(Orange(At(32, 16)));
        Assert.True(Orange(At(32, 47)));
        Assert.True(Orange(At(32, 32)));
        Assert.False(Orange(At(18, 28)));
        Assert.False(Orange(At(46, 36)));
    }
}
