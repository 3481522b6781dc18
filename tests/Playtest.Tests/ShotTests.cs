/*
 * Checks, from the file's leading bytes alone, that the tool's shot command in window mode saves a
 * PNG of the expected size.
 */
namespace Trekka.Playtest.Tests;

public class ShotTests
{
    [Fact]
    public void Under_a_display_shot_writes_a_1280x720_png_of_the_window()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // run-tests.sh runs everything under xvfb-run, so CI always has a display.
            Console.WriteLine("skipped: no display (run under xvfb-run)");
            return;
        }
        string file = Path.Combine(Path.GetTempPath(), $"trekka-shot-{Environment.ProcessId}.png");
        try
        {
            var result = PlaytestProcess.Run($"step 30\nshot {file}\nquit\n", "--window");
            Assert.Equal(0, result.ExitCode);
            // Lines[0] answers the step, so Lines[1] is the answer to the shot.
            Assert.Equal("{}", result.Lines[1]);
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            // A PNG header stores its sizes big-endian, width at byte 16 and height at byte 20:
            // 1280 is 00 00 05 00, or 5 × 256.
            int width = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
            int height = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
            Assert.Equal((1280, 720), (width, height));
        }
        finally
        {
            if (File.Exists(file)) File.Delete(file);
        }
    }
}
