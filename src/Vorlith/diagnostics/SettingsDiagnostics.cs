using System.Text.Json.Nodes;
using Vorlith.Core;
using Vorlith.UI;

namespace Vorlith.Diagnostics;

/// <summary>The settings popup in the dump: "popup" names it while it is open.</summary>
public static class SettingsDiagnostics
{
    public const string PopupName = "Settings";

    public static void AddTo(JsonObject dump)
    {
        bool open = GlobalReferences.Instance?.settingsHandler is { IsDestroyed: false, settingPopupIsActive: true };
        if (open) dump["popup"] = PopupName;
        else if (!dump.ContainsKey("popup")) dump["popup"] = null;
    }
}
