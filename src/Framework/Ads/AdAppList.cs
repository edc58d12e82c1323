using TallyTrail.Framework.Cloud;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Events;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Ads;

/// <summary>
/// Drives a horizontal, paged list of the maker's other apps: leaves the game itself out, shows the list only
/// while the remote switch "isAppIconList" is on, turns to the next page every three seconds and opens an
/// app's store page on a tap. Each item is a button whose child "title" holds the app's package name and whose
/// object name is its store id. A screen that hosts such a list hands it over with <see cref="SetAdAppList"/>.
/// </summary>
public sealed class AdAppList : Behaviour
{
    /// <summary>The remote switch that shows the list.</summary>
    public const string switchParam = "isAppIconList";

    /// <summary>Seconds from showing the list to its first page turn.</summary>
    public const float firstPageTurnSeconds = 2f;

    /// <summary>Seconds between page turns.</summary>
    public const float pageTurnSeconds = 3f;

    private readonly OnEvent _paramLoadSucess;
    private readonly EventCallback1 _clickItem;
    private readonly Action _randApp;

    /// <summary>The list of app buttons.</summary>
    public GList? appList;

    /// <summary>Whether the listener of the remote parameters' load is registered.</summary>
    public bool isReg;

    /// <summary>Whether the list is shown.</summary>
    public bool isShow;

    /// <summary>Made by AddComponent.</summary>
    public AdAppList()
    {
        _paramLoadSucess = ParamLoadSucess;
        _clickItem = ClickAdAppListItem;
        _randApp = RandApp;
    }

    /// <summary>Takes the list, removes the game's own item from it and shows it if the remote switch allows.</summary>
    public void SetAdAppList(GList list)
    {
        appList = list;
        list.visible = false;
        if (!isReg)
        {
            G.RegisterEvent(BmobConfig.PV_ParamLoadSucess, _paramLoadSucess);
            isReg = true;
        }
        string package = AppConfig.GetAndroidPackName(), storeId = AppConfig.GetIosAppId();
        for (int i = 0; i < list.numChildren; i++)
        {
            GObject item = list.GetChildAt(i);
            string title = ItemTitle(item);
            if ((package.Length > 0 && title == package) || (storeId.Length > 0 && item.name == storeId))
            {
                list.RemoveChildToPoolAt(i);
                break;
            }
        }
        ShowAppList();
    }

    private void ParamLoadSucess(CEvent e) => ShowAppList();

    private void ShowAppList()
    {
        GList? list = appList;
        if (list == null) return;
        if (!Param.inst.isTrueOrFalse(switchParam))
        {
            isShow = false;
            list.visible = false;
            return;
        }
        if (isShow) return;
        if (LG.Debug) LG.i("is Show AdAppList...");
        isShow = true;
        list.visible = true;
        list.onClickItem.Remove(_clickItem);
        list.onClickItem.Add(_clickItem);
        if (list.numChildren > 0)
        {
            int index = Platform.Rng.RangeInclusive(0, list.numChildren - 1);
            list.selectedIndex = index;
            list.ScrollToView(index);
        }
        Timers.inst.AddWithDelay(firstPageTurnSeconds, pageTurnSeconds, 0, _randApp);
    }

    private void RandApp()
    {
        GList? list = appList;
        if (list?.scrollPane is not { } pane || list.numChildren == 0) return;
        pane.SetCurrentPageX((pane.currentPageX + 1) % list.numChildren, true);
    }

    private void ClickAdAppListItem(EventContext context)
    {
        if (context.data is not GObject item) return;
        AdOwnerApp.ShowApp(new OwnerApp(item.name, ItemTitle(item), ""));
    }

    private static string ItemTitle(GObject item) => (item as GComponent)?.GetChild("title")?.text ?? "";

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (isReg) G.UnRegisterEvent(_paramLoadSucess);
        Timers.inst.Remove(_randApp);
        appList?.onClickItem.Remove(_clickItem);
    }
}
