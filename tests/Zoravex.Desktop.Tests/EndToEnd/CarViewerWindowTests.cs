namespace Zoravex.Desktop.Tests.EndToEnd;

/// <summary>
/// The car viewer in a real window: the slider of the first car turns its rim light up to the top and then off, and
/// the screenshots show the car's paint take on the light's cool tint and lose it again. The window plays on the
/// clock, as a player's does, held to 30 frames per second (drawing as fast as it could took twice the processor time).
/// </summary>
[RunsLong]
public class CarViewerWindowTests
{
    private const string Script = """
        until scene CarViewer
        screenshot start.png
        hold Down 4
        screenshot full.png
        hold Up 6
        screenshot off.png
        quit
        """;

    /// <summary>Where the first car stands on screen, glass and paint, as it turns on its plinth.</summary>
    private static double MeanBlueOverTheCar(PngImage image)
    {
        long sum = 0;
        int count = 0;
        for (int y = 240; y < 520; y += 2)
            for (int x = 400; x < 880; x += 2)
            {
                sum += image[x, y].B;
                count++;
            }
        return sum / (double)count;
    }

    [WindowFact]
    public void The_slider_turns_the_rim_light_on_the_drawn_car_up_and_off()
    {
        using var folder = new TempDirectory();
        File.WriteAllText(Path.Combine(folder.Path, "viewer.script"), Script);
        using var display = new Xvfb();
        var data = Path.Combine(folder.Path, "data");
        var run = GameProcess.Run(["--windowed", "--scene", "CarViewer", "--script", "viewer.script", "--data-dir", data, "--max-fps", "30"],
            new Dictionary<string, string> { ["DISPLAY"] = display.Display }, workingDirectory: folder.Path);

        Assert.True(run.ExitCode == 0, $"the game did not end cleanly: {run.ExitCode}\n{run.Error}");
        Assert.DoesNotContain("did not compile", run.Error);
        var shots = Path.Combine(data, Launcher.ScreenshotsFolder);
        double start = MeanBlueOverTheCar(PngImage.Read(Path.Combine(shots, "start.png")));
        double full = MeanBlueOverTheCar(PngImage.Read(Path.Combine(shots, "full.png")));
        double off = MeanBlueOverTheCar(PngImage.Read(Path.Combine(shots, "off.png")));
        Assert.True(full > start + 8, $"the rim light at its top left the car as blue as at the start: {start:F1} → {full:F1}");
        Assert.True(off < start - 3, $"the rim light off left the car as blue as at the start: {start:F1} → {off:F1}");
    }
}
