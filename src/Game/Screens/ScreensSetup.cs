using TallyTrail.Framework.Cloud;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Screens;

/// <summary>Puts the screens into the game: the language setup into the boot, and the menu and in-game screens into the scene "Main".</summary>
public static class ScreensSetup
{
    /// <summary>The folder of the UI package under assets/.</summary>
    public const string packagePath = "ui/UI";

    /// <summary>Hands the boot its language calls; the host's registration step calls it once.</summary>
    public static void Register()
    {
        Lang.InstallBootServices();
        ScreenServices.getParam = ReadParam;
    }

    private static string ReadParam(string key) => Param.inst.GetParams(key);

    /// <summary>
    /// Adds the menu (with the shop's mask) and the in-game screen to the scene being built. Call it after the
    /// snake and the skins, whose first-frame steps must run before the menu's.
    /// </summary>
    public static void Build()
    {
        UIPackage.AddPackage(packagePath);

        // Before the menu and the in-game screen, so while one of these is open the keys and back reach it first.
        new SceneObject("SettingsUI").AddComponent<SettingsUI>();
        new SceneObject("StatsUI").AddComponent<StatsUI>();
        new SceneObject("NameDialogUI").AddComponent<NameDialogUI>();
        new SceneObject("BoardsUI").AddComponent<BoardsUI>();

        var menuObj = new SceneObject("MenuUI");
        UIPanel menuPanel = ScreenPanel(menuObj, "MenuView");
        MenuUI menu = menuObj.AddComponent<MenuUI>();
        menu._uiPanel = menuPanel;

        var maskObj = new SceneObject("ShopUIMask");
        maskObj.AddComponent<UIMask>();
        maskObj.SetActive(false);
        menu._shopUIMask = maskObj;

        var mainObj = new SceneObject("MainUI");
        UIPanel mainPanel = ScreenPanel(mainObj, "MainView");
        mainObj.AddComponent<MainUI>()._uiPanel = mainPanel;
    }

    private static UIPanel ScreenPanel(SceneObject host, string component)
    {
        UIPanel panel = host.AddComponent<UIPanel>();
        panel.packageName = MenuUI.packageName;
        panel.componentName = component;
        panel.packagePath = packagePath;
        panel.fitScreen = true;
        return panel;
    }
}
