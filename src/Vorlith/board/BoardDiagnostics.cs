using System.Text.Json.Nodes;
using Vorlith.Core;

namespace Vorlith.Board;

/// <summary>The board's part of the state dump: the running targets and whether they are all met.</summary>
public static class BoardDiagnostics
{
    public static void AddTo(JsonObject dump)
    {
        if (GlobalReferences.Instance?.levelTargetDataController is not { IsDestroyed: false } targets) return;
        dump["levelTargetCompleted"] = targets.levelTargetCompleted;
        var list = new JsonArray();
        foreach (var t in targets.levelTargetJellies)
            list.Add(new JsonObject { ["jellyType"] = t.jellyType.ToString(), ["targetAmount"] = t.targetAmount });
        dump["targets"] = list;
    }
}
