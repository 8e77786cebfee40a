namespace Zoravex.Desktop.Tests.EndToEnd;

/// <summary><c>--record-audio</c> from the command line, headless: the mix of a race and its two parts as WAV files.</summary>
public class RecordAudioTests
{
    [Fact]
    public void A_headless_race_is_recorded_with_its_music_and_sound_beside_it()
    {
        using var data = new TempDirectory();
        string wav = Path.Combine(data.Path, "race.wav");
        var result = GameProcess.Run(["--headless", "--scene", "Racing", "--level", "1", "--car", "5", "--autopilot", "--frames", "900",
            "--data-dir", data.Path, "--record-audio", wav]);

        Assert.Equal(0, result.ExitCode);
        foreach (var file in new[] { wav, Path.Combine(data.Path, "race.music.wav"), Path.Combine(data.Path, "race.sound.wav") })
        {
            var bytes = File.ReadAllBytes(file);
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
            int dataBytes = BitConverter.ToInt32(bytes, 40);
            // 900 frames of 1/60 s: 15 s of 16-bit stereo at 44.1 kHz.
            Assert.Equal(15.0, dataBytes / 4.0 / 44100.0, 0.05);
            short peak = 0;
            for (int i = 44; i + 1 < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs(BitConverter.ToInt16(bytes, i)));
            Assert.True(peak > 300, $"{Path.GetFileName(file)} is silent");
            // The limiter's ceiling, -1.5 dBFS.
            if (file == wav) Assert.True(peak <= 32767 * 0.85, $"the mix peaks at {peak}");
        }
    }
}
