using System.Runtime.InteropServices;

namespace Pimbarello.Desktop.Rendering;

/// <summary>
/// Makes a one-channel texture read as white with that channel for its alpha, as a grey-and-alpha one whose grey is
/// always white does, at half its size: text atlases hold nothing but coverage (or a distance), and on a software
/// renderer every texture lives in the process's own memory. The window library uploads such a texture as grey
/// (red repeated, alpha one); the texture's swizzle, a core feature of the OpenGL version the window asks for, is
/// set here straight through the system's OpenGL library, which the library does not expose.
/// </summary>
internal static unsafe class AlphaOnlyTexture
{
    private const int GL_TEXTURE_2D = 0x0DE1;
    private const int GL_TEXTURE_SWIZZLE_RGBA = 0x8E46;
    private const int GL_RED = 0x1903;
    private const int GL_ONE = 1;

    private static readonly Gl? Functions = Load();

    private sealed class Gl
    {
        public delegate* unmanaged<int, uint, void> BindTexture;
        public delegate* unmanaged<int, int, int*, void> TexParameteriv;
        public delegate* unmanaged<int, int, int*, void> GetTexParameteriv;
        public delegate* unmanaged<int> GetError;
    }

    /// <summary>Whether this machine's OpenGL library could be reached at all (else atlases are uploaded grey and alpha).</summary>
    public static bool Available => Functions != null;

    /// <summary>
    /// Gives the texture the white-with-alpha swizzle and reads it back; false when the driver refused it (the
    /// caller then uploads the grey-and-alpha form instead). The texture is left unbound, as the library leaves it.
    /// </summary>
    public static bool Apply(uint textureId)
    {
        if (Functions is not { } gl || textureId == 0) return false;
        // An error left by an earlier call must not be taken for this one's.
        for (var i = 0; i < 16 && gl.GetError() != 0; i++) { }
        var wanted = stackalloc int[] { GL_ONE, GL_ONE, GL_ONE, GL_RED };
        var read = stackalloc int[4];
        gl.BindTexture(GL_TEXTURE_2D, textureId);
        gl.TexParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_RGBA, wanted);
        gl.GetTexParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_RGBA, read);
        var failed = gl.GetError() != 0;
        gl.BindTexture(GL_TEXTURE_2D, 0);
        if (failed) return false;
        for (var i = 0; i < 4; i++)
            if (read[i] != wanted[i]) return false;
        return true;
    }

    private static Gl? Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            if (NativeLibrary.TryGetExport(library, "glBindTexture", out var bind)
                && NativeLibrary.TryGetExport(library, "glTexParameteriv", out var set)
                && NativeLibrary.TryGetExport(library, "glGetTexParameteriv", out var get)
                && NativeLibrary.TryGetExport(library, "glGetError", out var error))
                return new Gl
                {
                    BindTexture = (delegate* unmanaged<int, uint, void>)bind,
                    TexParameteriv = (delegate* unmanaged<int, int, int*, void>)set,
                    GetTexParameteriv = (delegate* unmanaged<int, int, int*, void>)get,
                    GetError = (delegate* unmanaged<int>)error,
                };
        }
        return null;
    }
}
