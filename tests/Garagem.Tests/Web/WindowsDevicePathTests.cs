/*
 * Hands path strings to IsWindowsDevicePath and compares its verdict with the expected one.
 */
using Garagem.Platform.Files;

namespace Garagem.Tests.Web;

public class WindowsDevicePathTests
{
    /// <summary>
    /// In drive paths the last segment decides: C:\CON\pintura.png is ordinary. Case, an extension
    /// or a space before it hides no device, while console and com10 merely resemble one.
    /// </summary>
    [Theory]
    [InlineData(@"\\.\pipe\garagem", true)]
    [InlineData(@"\\?\GLOBALROOT\Device\Null", true)]
    [InlineData("//./COM1", true)]
    [InlineData(@"C:\Users\ana\CON", true)]
    [InlineData(@"C:\Users\ana\nul.png", true)]
    [InlineData("aux", true)]
    [InlineData(@"D:\lpt3.jpg", true)]
    [InlineData("COM1 .png", true)]
    [InlineData(@"C:\Users\ana\CONIN$", true)]
    [InlineData(@"C:\Users\ana\pintura.png", false)]
    [InlineData(@"C:\Users\ana\console.png", false)]
    [InlineData(@"C:\Users\ana\com10.png", false)]
    [InlineData(@"C:\CON\pintura.png", false)]
    [InlineData(@"\\servidor\pasta\pintura.png", false)]
    public void Devices_are_known_by_name_before_anything_is_opened(string path, bool device) =>
        Assert.Equal(device, SafeFile.Native.IsWindowsDevicePath(path));
}
