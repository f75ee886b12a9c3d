using System.Numerics;
using Vorlith.Platform;
using Vorlith.Core;

namespace Vorlith.UI;

/// <summary>
/// Spawns floating texts under <see cref="_objectParent"/>, from the engine's pool or as new copies of a
/// template, and hands each its message, colour and motion. Reached through <see cref="GlobalReferences"/>.
/// </summary>
/// <remarks>
/// The default template and every template of <see cref="_pooledTemplates"/> are registered with the pool
/// on creation; a pool key is a template's name. The pool is topped up to <see cref="_poolSize"/> free or
/// busy copies per template, so a scene reload that builds this manager again adds no copies.
/// </remarks>
public sealed class FloatingTextManager : Component, IFloatingMessages
{
    /// <summary>Texts are created under this transform (a canvas, usually); at the scene root when not set.</summary>
    public Transform? _objectParent;
    /// <summary>The template of the forms without a template or key.</summary>
    public Prefab? _defaultTextTemplate;
    /// <summary>Further templates, spawned by name through the keyed forms.</summary>
    public Prefab[] _pooledTemplates = Array.Empty<Prefab>();
    /// <summary>Copies built ahead of time per pooled template.</summary>
    public int _poolSize = 5;

    protected override void Awake()
    {
        if (_defaultTextTemplate != null) Prewarm(_defaultTextTemplate);
        foreach (var template in _pooledTemplates)
            if (template != null) Prewarm(template);
    }

    void Prewarm(Prefab template)
    {
        var pool = Engine.Pool;
        int missing = _poolSize - pool.CountInactive(template) - pool.CountActive(template);
        if (missing > 0) pool.Prewarm(template, missing);
    }

    void IFloatingMessages.ShowMessage(Vector3 screenPoint, string message) => SpawnFloatingText(screenPoint, message);

    /// <summary>A copy of the default template from the pool; punch, rise and fade.</summary>
    public FloatingTextController? SpawnFloatingText(Vector3 spawnPosition, string message,
        Action? onStart = null, Action? onComplete = null, FloatingTextData? floatingTextData = null)
    {
        var text = FromPool(_defaultTextTemplate, spawnPosition);
        text?.Init(message, onStart, onComplete, floatingTextData);
        return text;
    }

    /// <summary>A new copy of the template, destroyed at the end; punch, rise and fade.</summary>
    public FloatingTextController? SpawnFloatingText(Prefab template, Vector3 spawnPosition, string message,
        Action? onStart = null, Action? onComplete = null, FloatingTextData? floatingTextData = null)
    {
        var text = FromTemplate(template, spawnPosition);
        text?.Init(message, onStart, onComplete, floatingTextData);
        return text;
    }

    /// <summary>A copy of the pooled template named poolKey; punch, rise and fade. An unknown key logs an error and spawns nothing.</summary>
    public FloatingTextController? SpawnFloatingText(string poolKey, Vector3 spawnPosition, string message,
        Action? onStart = null, Action? onComplete = null, FloatingTextData? floatingTextData = null)
    {
        var template = FindPooled(poolKey);
        if (template == null) return null;
        var text = FromPool(template, spawnPosition);
        text?.Init(message, onStart, onComplete, floatingTextData);
        return text;
    }

    /// <summary>A copy of the default template from the pool; entry, hold and exit.</summary>
    public FloatingTextController? SpawnFloatingText(Vector3 spawnPosition, string message, FloatingTextAnimationData animationData,
        Action? onStart = null, Action? onComplete = null, FloatingTextData? floatingTextData = null)
    {
        var text = FromPool(_defaultTextTemplate, spawnPosition);
        text?.Init(message, animationData, onStart, onComplete, floatingTextData);
        return text;
    }

    /// <summary>A new copy of the template, destroyed at the end; entry, hold and exit.</summary>
    public FloatingTextController? SpawnFloatingText(Prefab template, Vector3 spawnPosition, string message,
        FloatingTextAnimationData animationData, Action? onStart = null, Action? onComplete = null, FloatingTextData? floatingTextData = null)
    {
        var text = FromTemplate(template, spawnPosition);
        text?.Init(message, animationData, onStart, onComplete, floatingTextData);
        return text;
    }

    /// <summary>A copy of the pooled template named poolKey; entry, hold and exit. An unknown key logs an error and spawns nothing.</summary>
    public FloatingTextController? SpawnFloatingText(string poolKey, Vector3 spawnPosition, string message,
        FloatingTextAnimationData animationData, Action? onStart = null, Action? onComplete = null, FloatingTextData? floatingTextData = null)
    {
        var template = FindPooled(poolKey);
        if (template == null) return null;
        var text = FromPool(template, spawnPosition);
        text?.Init(message, animationData, onStart, onComplete, floatingTextData);
        return text;
    }

    /// <summary>The registered template of that name, or null with an error line.</summary>
    Prefab? FindPooled(string poolKey)
    {
        if (_defaultTextTemplate != null && _defaultTextTemplate.Name == poolKey) return _defaultTextTemplate;
        var templates = _pooledTemplates;
        for (int i = 0; i < templates.Length; i++)
            if (templates[i] != null && templates[i].Name == poolKey) return templates[i];
        Logger.LogError(Name, "Key " + poolKey + " not found");
        return null;
    }

    FloatingTextController? FromPool(Prefab? template, Vector3 spawnPosition)
    {
        if (template == null)
        {
            Logger.LogError(Name, "No default text template is set; nothing was spawned.");
            return null;
        }
        var obj = Engine.Pool.Get(template, spawnPosition, Quaternion.Identity, _objectParent);
        var text = obj.GetComponent<FloatingTextController>();
        if (text == null)
        {
            Logger.LogError(Name, "Template " + template.Name + " has no FloatingTextController; nothing was spawned.");
            Engine.Pool.Release(obj);
            return null;
        }
        text.IsPooled = true;
        return text;
    }

    FloatingTextController? FromTemplate(Prefab? template, Vector3 spawnPosition)
    {
        if (template == null)
        {
            Logger.LogError(Name, "No text template was given; nothing was spawned.");
            return null;
        }
        var obj = template.Instantiate(spawnPosition, Quaternion.Identity, _objectParent);
        var text = obj.GetComponent<FloatingTextController>();
        if (text == null)
        {
            Logger.LogError(Name, "Template " + template.Name + " has no FloatingTextController; nothing was spawned.");
            Destroy(obj);
            return null;
        }
        text.IsPooled = false;
        return text;
    }
}
