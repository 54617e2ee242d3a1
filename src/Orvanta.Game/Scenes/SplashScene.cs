using Orvanta.Engine.Core;
using Orvanta.Game.Backend;
using Orvanta.Game.Screens;

namespace Orvanta.Game.Scenes;

/// <summary>"SplashScene", where the game starts: the splash, the boot that signs in, and the version screen.</summary>
public static class SplashScene
{
    public const string Name = "SplashScene";

    public static void Build()
    {
        var splash = SplashUI.Build();
        var controller = new GameObject("XtraLifeController").AddComponent<XtraLifeController>();
        controller.xtraSystem = XtraLifeSystem.Instance;
        controller.Splash = splash;
        controller.onLogin.AddListener(XtraLifeController.InitialiseSystems);
        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        ui.allUIController = [VersionUI.Build()];
    }
}
