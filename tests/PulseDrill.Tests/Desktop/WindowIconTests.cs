/*
 * Checks the window's icon file by reading its PNG header directly, and that a missing file costs
 * a warning instead of an exception.
 */
using System.Buffers.Binary;
using PulseDrill.Desktop.Rendering;

namespace PulseDrill.Tests.Desktop;

public class WindowIconTests
{
    [Fact]
    public void The_window_icon_travels_with_the_build_as_a_square_png()
    {
        var bytes = File.ReadAllBytes(WindowIcon.DefaultPath);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        // The 8-byte signature and the 8 bytes of chunk length and type put the IHDR width at byte
        // 16 and the height at 20, both big-endian.
        int width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        Assert.Equal((128, 128), (width, height));
        Assert.Equal(6, bytes[25]); // colour type 6: RGBA, as the window system wants it
    }

    [Fact]
    public void A_missing_icon_file_is_one_warning_and_no_icon()
    {
        var log = new StringWriter();
        Assert.False(WindowIcon.Apply(Path.Combine(Path.GetTempPath(), "no-such-folder-7f3a", "pulsedrill.png"), log));
        Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
