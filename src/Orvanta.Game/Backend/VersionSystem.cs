using System.Text.Json.Serialization;
using Orvanta.Engine.Async;
using Orvanta.Engine.Content;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Scenes;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Backend;

/// <summary>
/// The version gate: compares the operator's "VersionSettings" with this build's version and stops the
/// game on the version screen while the server is under maintenance or the build is out of date.
/// </summary>
public sealed class VersionSystem : SingletonAsset<VersionSystem>
{
    public const string OnlineStatus = "Online";
    public const string MaintainStatus = "Maintenance";
    public const string Maintenance = "The Server is Currently Under Maintenance.";
    public const string VersionDifferent = "Please Update To Lastest Version.";
    public const string ErrorConnecting = "Error Connecting To Server.";
    public const string SettingsKey = "VersionSettings";

    /// <summary>This build's version: the product's one version number, never read from the content.</summary>
    [JsonIgnore] public string versionNumber = Orvanta.Engine.Diagnostics.BuildInfo.Version;
    /// <summary>A developer build is not stopped by maintenance.</summary>
    public bool DeveloperBuild;

    /// <summary>The identity of the version screen; each scene that can show it registers its screen under it.</summary>
    [JsonIgnore] public UIEnum versionUI = NewScreenIdentity();
    /// <summary>The message the version screen shows.</summary>
    [JsonIgnore] public string Error = "";
    /// <summary>The version the server asked for when the build was found out of date.</summary>
    [JsonIgnore] public string RequiredVersion = "";

    public string VersionNumber => versionNumber;

    /// <summary>True while the version screen holds the game.</summary>
    [JsonIgnore] public bool IsBlocking { get; private set; }

    private static UIEnum NewScreenIdentity()
    {
        var e = ScriptableObject.CreateInstance<UIEnum>();
        e.Name = "VersionUI";
        return e;
    }

    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        IsBlocking = false;
        if (SceneManager.ActiveSceneName != MatchScenes.MainScene) return;
        // a menu opened without the boot runs the registry again once it has signed in
        if (XtraLifeSystem.Instance?.GamerCache == null) return;
        CheckVersion();
    }

    /// <summary>
    /// Reads "VersionSettings"; resolves true when the game may go on, false when the version screen was
    /// opened (maintenance, an outdated build, or settings that could not be read).
    /// </summary>
    public Promise<bool> CheckVersion()
    {
        var result = new Promise<bool>();
        var gamer = XtraLifeSystem.Instance?.GamerCache;
        if (gamer == null)
        {
            Show(ErrorConnecting);
            result.Resolve(false);
            return result;
        }
        gamer.GameKeyValueGet("private", SettingsKey).Done(res =>
        {
            var settings = res["result"][SettingsKey];
            var error = Verdict(settings, versionNumber, DeveloperBuild);
            if (error == null)
            {
                result.Resolve(true);
                return;
            }
            RequiredVersion = error == VersionDifferent ? (string)settings["VersionNumber"] : "";
            Show(error);
            result.Resolve(false);
        }, e =>
        {
            XtraLifeSystem.LogFailure("Could not get version settings: ", e);
            Show(ErrorConnecting);
            result.Resolve(false);
        });
        return result;
    }

    /// <summary>The version screen's message for these settings, or null when the game goes on.</summary>
    public static string? Verdict(Bundle settings, string version, bool developerBuild)
    {
        string status = settings["CurrentStatus"];
        if (status == OnlineStatus) return version == (string)settings["VersionNumber"] ? null : VersionDifferent;
        if (status == MaintainStatus && !developerBuild) return Maintenance;
        return null;
    }

    /// <summary>Holds the game on the version screen with this message.</summary>
    public void Show(string error)
    {
        Error = error;
        IsBlocking = true;
        Debug.Log("Version screen: " + error);
        versionUI.OpenUI();
    }
}
