/*
 * Checks GlibcVersionRelaxer.Relax, which edits a library image in memory so that symbols asking
 * for a newer glibc than the system has no longer block loading, and returns the names it changed.
 * The tests run it on the shipped libcimgui.so, load the result, and feed it unusable bytes.
 */
using System.Runtime.InteropServices;
using Throng.Desktop.Tools;
using Xunit;

namespace Throng.Tests.Desktop.Tools;

public sealed class GlibcVersionRelaxerTests
{
    private static byte[] ShippedImGui() =>
        File.ReadAllBytes(ImGuiNativeLibrary.ShippedLibraryPath() ?? throw new InvalidOperationException("libcimgui.so is not next to the tests"));

    /// <summary>
    /// The rows place the demand of fmodf and sscanf at 2.38: 2.37.9 is still too old, while 2.38
    /// itself needs no change.
    /// </summary>
    [Theory]
    [InlineData("2.36", "fmodf sscanf")]
    [InlineData("2.37.9", "fmodf sscanf")]
    [InlineData("2.38", "")]
    [InlineData("2.41", "")]
    public void Only_versions_newer_than_the_systems_are_relaxed(string systemGlibc, string expected)
    {
        var image = ShippedImGui();
        // Relax works on the array in place, so a copy is needed to tell whether any byte changed.
        var original = (byte[])image.Clone();

        var changed = GlibcVersionRelaxer.Relax(image, Version.Parse(systemGlibc));

        Assert.Equal(expected, string.Join(' ', changed.Order(StringComparer.Ordinal)));
        Assert.Equal(changed.Count == 0, image.AsSpan().SequenceEqual(original));
    }

    [Fact]
    public unsafe void The_relaxed_library_loads_on_this_system_and_answers()
    {
        var glibc = ImGuiNativeLibrary.SystemGlibcVersion();
        // Elsewhere than on Linux with a known glibc there is nothing to load, and the test passes
        // without checking anything.
        if (!OperatingSystem.IsLinux() || glibc == null)
            return;
        var image = ShippedImGui();
        GlibcVersionRelaxer.Relax(image, glibc);

        var handle = ImGuiNativeLibrary.LoadFromMemory(image, "relaxed-cimgui-test");
        var getVersion = (delegate* unmanaged<byte*>)NativeLibrary.GetExport(handle, "igGetVersion");

        Assert.StartsWith("1.91", Marshal.PtrToStringUTF8((IntPtr)getVersion()), StringComparison.Ordinal);
    }

    /// <summary>
    /// Three bytes are too short for a header, so the class is ignored. Class 1 marks a 32-bit
    /// file. Class 2 passes that check, but the zeros after it describe no section headers.
    /// </summary>
    [Theory]
    [InlineData(3, 2, "not an ELF file")]
    [InlineData(64, 1, "not a 64-bit little-endian ELF file")]
    [InlineData(64, 2, "the ELF file has no usable section headers")]
    public void Bytes_that_are_not_a_usable_library_are_refused_with_a_reason(int length, byte elfClass, string reason)
    {
        var bytes = new byte[length];
        if (length >= 6)
        {
            "\u007fELF"u8.CopyTo(bytes);
            bytes[4] = elfClass;
            bytes[5] = 1; // little-endian
        }

        var error = Assert.Throws<FormatException>(() => GlibcVersionRelaxer.Relax(bytes, new Version(2, 36)));

        Assert.Equal(reason, error.Message);
    }
}
