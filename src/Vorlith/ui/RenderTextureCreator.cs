using Vorlith.Platform;
using Vorlith.Core;

namespace Vorlith.UI;

/// <summary>A width and a height in pixels.</summary>
public readonly record struct Resolution(int Width, int Height);

/// <summary>
/// On creation, makes a render texture for a camera and shows it on raw images of the interface, so a
/// camera's picture appears inside a screen. The size is the designer's, or the screen's.
/// </summary>
/// <remarks>
/// Log lines carry the tag "RenderTextureCreator". A size outside 1 to <see cref="RenderTexture.MaxSide"/>
/// pixels a side makes no texture and logs an error; a missing camera or source texture is reported as a warning and the rest
/// still happens.
/// </remarks>
public sealed class RenderTextureCreator : Component
{
    public const string LOG_TAG = "RenderTextureCreator";

    /// <summary>The texture whose format the new one copies.</summary>
    public RenderTexture? _sourceRenderTexture;
    public Camera? _sourceCamera;
    public Resolution _resolution = new(512, 512);
    public RawImage?[] _targetRawImages = Array.Empty<RawImage?>();
    /// <summary>Take the screen's width and height as the resolution.</summary>
    public bool _matchScreenRes;

    /// <summary>The texture made on creation, or null when none could be made.</summary>
    public RenderTexture? CreatedTexture { get; private set; }

    public Resolution ResolutionInUse => _resolution;

    protected override void Awake()
    {
        if (_matchScreenRes) _resolution = new Resolution(Engine.Screen.Width, Engine.Screen.Height);
        if (_resolution.Width < 1 || _resolution.Height < 1 || _resolution.Width > RenderTexture.MaxSide || _resolution.Height > RenderTexture.MaxSide)
        {
            Logger.LogError(LOG_TAG, $"'{Name}': resolution {_resolution.Width} x {_resolution.Height} is outside 1 to {RenderTexture.MaxSide} pixels a side; no render texture was made.");
            return;
        }
        // The engine's render textures carry no format of their own, so the source lends only its name.
        if (_sourceRenderTexture == null)
            Logger.LogWarning(LOG_TAG, $"'{Name}' has no source render texture to copy the format from.");
        string name = (_sourceRenderTexture?.Name ?? Name) + " " + _resolution.Width + "x" + _resolution.Height;
        var texture = new RenderTexture(name, _resolution.Width, _resolution.Height);
        CreatedTexture = texture;

        if (_sourceCamera is { IsDestroyed: false } camera) camera.TargetTexture = texture;
        else Logger.LogWarning(LOG_TAG, $"'{Name}' has no source camera; the texture stays empty.");

        _targetRawImages = _targetRawImages.RemoveNullElements();
        foreach (var image in _targetRawImages)
            if (image is { IsDestroyed: false }) image.Texture = texture;

        Logger.Log(LOG_TAG, $"Created render texture {texture.Name} for {_targetRawImages.Length} raw image(s).");
    }
}
