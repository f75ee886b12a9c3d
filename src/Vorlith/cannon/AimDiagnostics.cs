using System.Text.Json.Nodes;
using Vorlith.Board;
using Vorlith.Platform;

namespace Vorlith.Cannon;

/// <summary>
/// The preview while the player aims, for the dump: whether the aim is allowed, the line's points and
/// the ghost in window pixels, the ghost's sum, and which cloud jellies are outlined (indices into
/// the dump's <c>cloud</c>), so a tool can hold the preview against the shot.
/// </summary>
public static class AimDiagnostics
{
    public static JsonObject Aim(Engine engine, CannonHandler cannon, Level? level)
    {
        var line = new JsonArray();
        foreach (var p in cannon.DrawnLinePoints)
        {
            var w = CannonDiagnostics.WindowPoint(engine, p);
            line.Add(new JsonArray(CannonDiagnostics.Round(w.X), CannonDiagnostics.Round(w.Y)));
        }
        var ghost = cannon._hitProjection is { IsDestroyed: false } g && g.GameObject.ActiveInHierarchy ? g : null;
        JsonNode? ghostAt = null;
        if (ghost != null)
        {
            var w = CannonDiagnostics.WindowPoint(engine, ghost.Transform.Position);
            ghostAt = new JsonArray(CannonDiagnostics.Round(w.X), CannonDiagnostics.Round(w.Y));
        }
        var outlined = new JsonArray();
        if (level is { IsDestroyed: false })
            for (int i = 0; i < level.spawnedJellies.Count; i++)
                if (level.spawnedJellies[i] is { IsDestroyed: false } j && j.IsOutlined) outlined.Add(i);
        return new JsonObject
        {
            ["valid"] = cannon.IsValidAim,
            ["line"] = line,
            ["ghost"] = ghostAt,
            ["ghostSum"] = ghost != null ? cannon.GhostSum : null,
            ["outlined"] = outlined,
        };
    }
}
