namespace TallyTrail.Platform.UI;

/// <summary>
/// The texts the loaded packages and the installed strings table can put on screen: the texts and titles of every
/// component's children, list items and text gears, and every translated string. A font needs glyphs only for these
/// (plus what code writes), so the window rasterises the language shown instead of every table's script.
/// </summary>
public static class ShownTexts
{
    /// <summary>True once a package is loaded or a strings table installed, so the collection means something.</summary>
    public static bool known => UIPackage.GetPackages().Count > 0 || StringsTable.count > 0;

    /// <summary>Adds each text to the list (duplicates included; the caller keeps the characters it needs).</summary>
    public static void Collect(List<string> into)
    {
        StringsTable.CollectValues(into);
        IReadOnlyList<UIPackage> packages = UIPackage.GetPackages();
        for (int p = 0; p < packages.Count; p++)
        {
            IReadOnlyList<PackageItem> items = packages[p].items;
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i].component is { } c) AddComponent(c, into);
            }
        }
    }

    private static void AddComponent(ComponentDef c, List<string> into)
    {
        foreach (ChildDef child in c.children) AddChild(child, into);
        foreach (ControllerDef controller in c.controllers)
        {
            foreach (GearDef gear in controller.gears)
            {
                if (gear.kind != GearKind.Text) continue;
                foreach (GearValueDef v in gear.values.Values) Add(v.s, into);
            }
        }
    }

    private static void AddChild(ChildDef d, List<string> into)
    {
        Add(d.text, into);
        Add(d.title, into);
        if (d.items != null)
        {
            foreach (ListItemDef item in d.items) Add(item.title, into);
        }
        if (d.members != null)
        {
            foreach (ChildDef m in d.members) AddChild(m, into);
        }
        if (d.inline != null) AddComponent(d.inline, into);
    }

    private static void Add(string? text, List<string> into)
    {
        if (!string.IsNullOrEmpty(text)) into.Add(text);
    }
}
