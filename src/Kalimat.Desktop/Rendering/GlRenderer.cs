using System.Runtime.InteropServices;

namespace Kalimat.Desktop.Rendering;

/// <summary>What OpenGL draws with, read once the window's context exists.</summary>
internal static class GlRenderer
{
    private const int GlRendererName = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(int name);

    /// <summary>The renderer's name ("llvmpipe (LLVM …)"), or empty when it cannot be read.</summary>
    public static string Name()
    {
        try
        {
            return Marshal.PtrToStringAnsi(GlGetString(GlRendererName)) ?? "";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>
    /// Mesa's software rasterisers under X11 draw into a back buffer of their own and copy it to the window when it is
    /// presented, so it still holds the last image when the next frame starts.
    /// </summary>
    public static bool KeepsBackBuffer(string name) =>
        OperatingSystem.IsLinux() && (name.StartsWith("llvmpipe", StringComparison.Ordinal) || name.StartsWith("softpipe", StringComparison.Ordinal));
}
