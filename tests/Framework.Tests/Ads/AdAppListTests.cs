/*
 * Checks the promoted app list: when the remote switch shows it, which items stay, how it pages by
 * itself and where a tap leads. Each test creates an AdsWorld, then calls Build to get the list
 * and its behaviour, and joins the two with SetAdAppList. After that it steps the world and reads
 * the list, the opened addresses or the number of event listeners.
 */
using TallyTrail.Framework.Ads;
using TallyTrail.Framework.Cloud;
using TallyTrail.Framework.Events;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Framework.Tests.Ads;

/// <summary>The promoted app list: the remote switch, the game's own item, paging and taps.</summary>
public sealed class AdAppListTests
{
    /// <summary>
    /// The list and the behaviour come back unconnected, so a test can look at the untouched items
    /// before SetAdAppList changes them.
    /// </summary>
    private static (AdAppList behaviour, GList list) Build()
    {
        UIPackage.AddPackage("ui/UI");
        GComponent com = UIPackage.CreateObject("UI", "AdAppList")!.asCom!;
        GRoot.inst.AddChild(com);
        GList list = com.GetChild("list")!.asList!;
        AdAppList behaviour = new SceneObject("AppList").AddComponent<AdAppList>();
        return (behaviour, list);
    }

    [Fact]
    public void Without_the_switch_the_list_stays_hidden_until_the_parameters_turn_it_on()
    {
        using var w = new AdsWorld();
        (AdAppList behaviour, GList list) = Build();
        // Four items come from the package, and three are left below once the game's own has gone.
        Assert.Equal(4, list.numChildren);

        behaviour.SetAdAppList(list);
        // The second call must not register a second listener; the count of one below depends on
        // that.
        behaviour.SetAdAppList(list);
        w.Step();

        Assert.False(list.visible);
        Assert.Equal(["1500000001", "1500000002", "1500000003"], list.children.Select(c => c.name));
        Assert.Equal(1, CEventManager.Instance.ListenerCount(BmobConfig.PV_ParamLoadSucess));

        AdsWorld.SetParams(new() { [AdAppList.switchParam] = "1" });
        // The new parameters are set before the event goes out, because the list acts on the
        // switch when it hears the event.
        G.SendEvent(BmobConfig.PV_ParamLoadSucess, 1);
        w.Step();
        Assert.True(list.visible);
        Assert.InRange(list.selectedIndex, 0, 2);

        AdsWorld.SetParams(new() { [AdAppList.switchParam] = "0" });
        G.SendEvent(BmobConfig.PV_ParamLoadSucess, 1);
        w.Step();
        Assert.False(list.visible);
    }

    [Fact]
    public void The_list_turns_a_page_two_seconds_after_showing_then_every_three_and_wraps_round()
    {
        using var w = new AdsWorld(new() { [AdAppList.switchParam] = "1" });
        (AdAppList behaviour, GList list) = Build();
        behaviour.SetAdAppList(list);
        w.StepSeconds(0.5f);
        int page = list.scrollPane!.currentPageX;

        var pages = new List<int>();
        // Half a second has passed already, so this sample falls at 2.5 s, half a second after the
        // first turn. Steps of three seconds keep each later sample as far from its turn.
        w.StepSeconds(1.5f + 0.5f);
        pages.Add(list.scrollPane.currentPageX);
        for (int i = 0; i < 4; i++)
        {
            w.StepSeconds(3f);
            pages.Add(list.scrollPane.currentPageX);
        }

        int[] expected = new int[5];
        // Starting from page 2 the five samples are 0, 1, 2, 0, 1.
        for (int i = 0; i < 5; i++) expected[i] = (page + 1 + i) % 3;
        Assert.Equal(expected, pages);
    }

    [Fact]
    public void A_tap_on_an_item_opens_the_store_page_of_its_package()
    {
        using var w = new AdsWorld(new() { [AdAppList.switchParam] = "1" });
        (AdAppList behaviour, GList list) = Build();
        behaviour.SetAdAppList(list);

        list.GetChildAt(1).asButton!.FireClick();

        Assert.Equal(["market://details?id=com.tallytrail.orbithop"], w.device.openedUrls);
    }

    [Fact]
    public void Destroying_the_behaviour_stops_listening_and_paging()
    {
        using var w = new AdsWorld(new() { [AdAppList.switchParam] = "1" });
        (AdAppList behaviour, GList list) = Build();
        behaviour.SetAdAppList(list);

        SceneObject.Destroy(behaviour.sceneObject);
        w.Step();
        int page = list.scrollPane!.currentPageX;
        // Four seconds cover the first turn at two seconds but not the next at five, so a timer
        // still running would show as a changed page.
        w.StepSeconds(4f);

        Assert.Equal(page, list.scrollPane.currentPageX);
        Assert.Equal(0, CEventManager.Instance.ListenerCount(BmobConfig.PV_ParamLoadSucess));
    }
}
