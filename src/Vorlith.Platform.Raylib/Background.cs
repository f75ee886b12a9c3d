using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// The window's background gradient, the first thing a frame draws over every pixel, and the
/// interface's full-window pages (the level menu, the end pages). It is opaque,
/// so it is drawn without blending and with a program that only passes the vertex colour on: raylib's
/// default one samples its white texture for every pixel, which a software rasteriser pays for in
/// full. The pixels are the same (white times the colour, blended over nothing at full alpha).
/// </summary>
internal sealed class Background : IDisposable
{
    const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    readonly Shader _shader = LoadShaderFromMemory(null, FragmentShader);

    /// <summary>A vertical gradient over the whole target, <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void Draw(int width, int height, Raylib_cs.Color top, Raylib_cs.Color bottom) => Draw(0, 0, width, height, top, bottom);

    /// <summary>
    /// A vertical gradient over a rectangle of window pixels; translucent colours are blended as
    /// raylib's gradient always is, opaque ones take the cheap way.
    /// </summary>
    public void Draw(int x, int y, int width, int height, Raylib_cs.Color top, Raylib_cs.Color bottom)
    {
        if (!IsShaderValid(_shader) || top.A != 255 || bottom.A != 255)
        {
            DrawRectangleGradientV(x, y, width, height, top, bottom);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        BeginShaderMode(_shader);
        Rlgl.DisableColorBlend();
        DrawRectangleGradientV(x, y, width, height, top, bottom);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        EndShaderMode();
    }

    public void Dispose() => UnloadShader(_shader);
}
