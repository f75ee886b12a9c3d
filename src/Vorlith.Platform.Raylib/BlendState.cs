using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// Switches blending for the window or for a render texture. Drawing translucent colour into a
/// transparent texture with ordinary blending applies alpha twice; into a texture, colour is blended
/// normally but alpha accumulates as coverage, so the texture holds premultiplied colour and is
/// composited with premultiplied blending.
/// </summary>
internal sealed class BlendState
{
    const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    BlendMode? _current;

    /// <summary>True while drawing into a render texture.</summary>
    public bool IntoTexture { get; private set; }

    public void BeginTarget(bool intoTexture)
    {
        IntoTexture = intoTexture;
        _current = null;
        Use(BlendMode.Alpha);
    }

    public void Use(BlendMode mode)
    {
        if (_current == mode) return;
        _current = mode;
        if (!IntoTexture)
        {
            BeginBlendMode(mode == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            return;
        }
        if (mode == BlendMode.Additive)
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        else
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    /// <summary>Back to raylib's ordinary alpha blending for whatever draws next.</summary>
    public void End()
    {
        EndBlendMode();
        _current = null;
        IntoTexture = false;
    }
}
