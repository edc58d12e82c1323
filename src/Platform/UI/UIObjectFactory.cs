/*
 * Builds live UI object trees from the definitions read out of UI packages. Create makes the root
 * and hands it to Construct, which adds children through AddChild and Build; a nested component
 * goes through BuildComponent back into Construct, so the code recurses as deep as the definitions
 * nest. Two arguments travel down with it: the package in which bare names are looked up, and the
 * component under which translation keys are looked up. Both switch when a child refers to a
 * packaged component and stay the same for an inline one. Within Construct the order matters,
 * since controllers, button parts and transitions work on children that must already exist.
 */
namespace TallyTrail.Platform.UI;

/// <summary>Makes UI objects from package definitions.</summary>
internal static class UIObjectFactory
{
    /// <summary>
    /// The item must be a component: the null-forgiving operator checks nothing at run time, and
    /// the public callers test the item type first. The definition is passed twice, so the
    /// translation keys of its texts start at this component. Common is not applied, so position,
    /// scale and visibility stay at the object's defaults.
    /// </summary>
    public static GObject Create(PackageItem item)
    {
        ComponentDef def = item.component!;
        GComponent c = def.isButton ? new GButton() : new GComponent();
        c.packageItem = item;
        c.name = def.name;
        c.id = item.id;
        Construct(c, def, item.owner, def);
        return c;
    }

    /// <summary>
    /// Fills a freshly made target. BuildComponent applies a child's own overrides only after this
    /// returns, so they win over what the component definition sets here.
    /// </summary>
    private static void Construct(GComponent target, ComponentDef def, UIPackage pkg, ComponentDef keyOwner)
    {
        target.SetSizeDirect(def.width, def.height);
        if (def.opaque is bool op) target.opaque = op;
        // A scrolling component gets its scroll pane from SetupScroll instead of an overflow
        // assignment; a missing scroll direction means vertical.
        if (def.overflow == OverflowType.Scroll)
        {
            ScrollPane sp = target.SetupScroll(def.scroll ?? ScrollType.Vertical);
            sp.pageMode = def.paging;
        }
        else
        {
            target.overflow = def.overflow;
        }
        if (def.pivotX != 0f || def.pivotY != 0f || def.anchor) target.SetPivot(def.pivotX, def.pivotY, def.anchor);

        for (int i = 0; i < def.children.Count; i++) AddChild(target, def.children[i], pkg, keyOwner);
        // Must follow the child loop, because it measures the children. With no size in the
        // definition and a contentSize of (120, 40), the target becomes 120 × 40. If just one
        // dimension was given, sizeGiven is true and the other stays as it is.
        if (!def.sizeGiven && def.children.Count > 0 && target.width == 0f && target.height == 0f)
        {
            System.Numerics.Vector2 s = target.contentSize;
            target.SetSizeDirect(s.X, s.Y);
        }

        // Gears find their child by name, so this loop needs the children in place. The page list
        // is copied, which keeps a controller from sharing its list with the definition that later
        // instances are built from.
        for (int i = 0; i < def.controllers.Count; i++)
        {
            ControllerDef cd = def.controllers[i];
            var ctrl = new Controller(cd.name, [.. cd.pages]);
            target.AddController(ctrl);
            for (int g = 0; g < cd.gears.Count; g++) AddGear(target, ctrl, cd.gears[g]);
        }

        // A child of kind Button can use a component whose definition is not a button. It still
        // gets its parts set up, but mode, down effect and sound are then left for BuildComponent
        // to set.
        if (target is GButton b)
        {
            b.SetupParts();
            if (def.isButton)
            {
                b.mode = def.mode;
                if (def.downEffect is DownEffect de) b.downEffect = de;
                if (def.soundGiven) SetSound(b, def.sound, pkg);
            }
        }

        // Pages are selected in a second loop, when every controller and its gears are attached. A
        // selected index outside the pages, such as -1, or 3 with three pages, is skipped, yet
        // ApplyNow still runs on the controller's current page.
        for (int i = 0; i < def.controllers.Count; i++)
        {
            Controller ctrl = target.GetControllerAt(i);
            int sel = def.controllers[i].selected;
            if (sel >= 0 && sel < ctrl.pageCount) ctrl.SetSelectedIndex(sel);
            ctrl.ApplyNow();
        }

        // Each instance gets its own TransitionItem objects, so changing one on a live object
        // leaves the definition, and objects made from it later, untouched.
        for (int i = 0; i < def.transitions.Count; i++)
        {
            TransitionDef td = def.transitions[i];
            var t = new Transition(target, td.name) { autoPlay = td.autoPlay, autoPlayTimes = td.times, autoPlayDelay = td.delay };
            for (int k = 0; k < td.items.Count; k++)
            {
                TransitionItem src = td.items[k];
                t.AddItem(new TransitionItem
                {
                    targetName = src.targetName,
                    type = src.type,
                    time = src.time,
                    duration = src.duration,
                    hasFrom = src.hasFrom,
                    from = src.from,
                    to = src.to,
                    ease = src.ease,
                });
            }
            target.AddTransition(t);
        }
        // Autoplay waits until all transitions are added and the controllers have applied their
        // pages.
        for (int i = 0; i < def.transitions.Count; i++)
        {
            Transition t = target.GetTransitionAt(i);
            if (t.autoPlay) t.Play(t.autoPlayTimes, t.autoPlayDelay, null);
        }
    }

    /// <summary>
    /// Ties one child to one controller. A name that matches no child logs a warning and loses this
    /// gear alone; the rest of the component is still built.
    /// </summary>
    private static void AddGear(GComponent target, Controller ctrl, GearDef gd)
    {
        GObject? child = target.GetChild(gd.child);
        if (child == null)
        {
            PlatformLog.Warning("Controller " + ctrl.name + " of " + target.name + ": no child " + gd.child);
            return;
        }
        // The lambdas pick the field of GearValueDef that suits the gear's value type; XY and Size
        // read the same field. Display has no value table and takes its page list directly.
        switch (gd.kind)
        {
            case GearKind.Display:
                child.SetGear(new GearDisplay(child, ctrl, gd.displayPages));
                break;
            case GearKind.XY:
                SetGear(child, new GearXY(child, ctrl), gd, static v => v.v);
                break;
            case GearKind.Size:
                SetGear(child, new GearSize(child, ctrl), gd, static v => v.v);
                break;
            case GearKind.Look:
                SetGear(child, new GearLook(child, ctrl), gd, static v => v.f);
                break;
            case GearKind.Color:
            {
                if (child is not IColorGear)
                {
                    PlatformLog.Warning("Controller " + ctrl.name + ": " + gd.child + " has no colour");
                    return;
                }
                SetGear(child, new GearColor(child, ctrl), gd, static v => v.c);
                break;
            }
            case GearKind.Text:
                SetGear(child, new GearText(child, ctrl), gd, static v => v.s);
                break;
            case GearKind.Icon:
                SetGear(child, new GearIcon(child, ctrl), gd, static v => v.s);
                break;
        }
    }

    /// <summary>
    /// Stores the values before the gear is attached, so the child never holds a half-filled one.
    /// </summary>
    private static void SetGear<T>(GObject child, GearValues<T> gear, GearDef gd, Func<GearValueDef, T> pick)
    {
        foreach (KeyValuePair<int, GearValueDef> kv in gd.values) gear.SetValue(kv.Key, pick(kv.Value));
        child.SetGear(gear);
    }

    /// <summary>
    /// Adds one child to the parent. The InvalidOperationException that BuildComponent throws for a
    /// missing component ends here as a warning, so one bad child does not stop its siblings.
    /// Nested children pass through their own call of this method, so only the innermost failing
    /// one is dropped. Other exception types pass through to the caller.
    /// </summary>
    private static void AddChild(GComponent parent, ChildDef d, UIPackage pkg, ComponentDef keyOwner)
    {
        GObject? obj;
        try
        {
            obj = Build(parent, d, pkg, keyOwner);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            PlatformLog.Warning("UI child " + d.name + " of " + parent.name + " could not be made: " + e.Message);
            return;
        }
        if (obj == null) return;
        parent.AddChild(obj);
        // Members become children of the parent, not of the group, which only keeps track of them.
        // As this method returns nothing, the child count shows whether a member was made: if it
        // stays at 4, the member failed and nothing is registered.
        if (obj is GGroup group && d.members != null)
        {
            for (int i = 0; i < d.members.Count; i++)
            {
                int before = parent.numChildren;
                AddChild(parent, d.members[i], pkg, keyOwner);
                if (parent.numChildren > before) group.AddMember(parent.GetChildAt(parent.numChildren - 1));
            }
            // Bounds and visibility come last because both concern the members, which have to be
            // registered first.
            group.UpdateBounds();
            group.visible = d.visible;
        }
    }

    /// <summary>
    /// Image, graph and component leave the switch and get the shared properties from Common at the
    /// end. Text, loader and list call Common themselves, so their size is set before the settings
    /// that follow it. A group takes just its name and id here.
    /// </summary>
    private static GObject? Build(GComponent parent, ChildDef d, UIPackage pkg, ComponentDef keyOwner)
    {
        GObject obj;
        switch (d.kind)
        {
            case ChildKind.Image:
            {
                var img = new GImage();
                if (d.image != null)
                {
                    img.sprite = UIPackage.FindSprite(d.image, pkg);
                    if (img.sprite == null) PlatformLog.Warning("UI image " + d.name + ": no picture " + d.image);
                }
                if (d.color is Color c) img.color = c;
                img.flipX = d.flipX;
                img.flipY = d.flipY;
                // With neither dimension given, a picture of 64 × 32 makes the image 64 × 32, and
                // Common then leaves that size alone.
                if (d.width == null && d.height == null && img.sprite != null) img.SetSizeDirect(img.sprite.rect.width, img.sprite.rect.height);
                obj = img;
                break;
            }
            case ChildKind.Text:
            {
                var t = new GTextField();
                Common(t, d);
                var fmt = new TextFormat(d.font, d.fontSize ?? 0f, d.color ?? Color.white)
                {
                    outline = d.outline ?? 0f,
                    outlineColor = d.outlineColor ?? Color.black,
                    letterSpacing = d.letterSpacing,
                    lineSpacing = d.lineSpacing,
                };
                t.align = d.align ?? AlignType.Left;
                t.verticalAlign = d.valign ?? VertAlignType.Top;
                t.singleLine = d.singleLine ?? false;
                // An explicit setting wins. Otherwise the width alone decides: no width means the
                // field grows both ways, even when a height is given, and a width means a fixed
                // size.
                t.autoSize = d.autoSize ?? (d.width == null ? AutoSizeType.Both : AutoSizeType.None);
                t.textFormat = fmt;
                // A translation wins over the file's text, and a text with neither is empty. What
                // is remembered below is the file's own text, not the translation on show.
                t.text = StringsTable.TryGet(keyOwner, d.keyPath, out string tr) ? tr : d.text ?? "";
                if (!string.IsNullOrEmpty(d.text)) UITranslations.Remember(t, keyOwner, d.keyPath, d.text);
                return t;
            }
            case ChildKind.Loader:
            {
                var l = new GLoader { _contextPackage = pkg };
                Common(l, d);
                l.fill = d.fill ?? FillType.Scale;
                l.align = d.align ?? AlignType.Center;
                l.verticalAlign = d.valign ?? VertAlignType.Middle;
                if (d.color is Color c) l.color = c;
                if (d.loaderAutoSize is bool a) l.autoSize = a;
                // Set after the context package, size and fill, so the loader is fully configured
                // when it receives its picture.
                if (d.icon != null) l.url = d.icon;
                return l;
            }
            case ChildKind.Graph:
            {
                var g = new GGraph
                {
                    shape = d.shape ?? ShapeType.Rect,
                    cornerRadius = d.cornerRadius,
                    lineSize = d.lineSize,
                    lineColor = d.lineColor ?? Color.black,
                };
                g.color = d.color ?? Color.white;
                obj = g;
                break;
            }
            case ChildKind.Group:
            {
                obj = new GGroup();
                obj.name = d.name;
                obj.id = d.id;
                return obj;
            }
            case ChildKind.List:
                return BuildList(d, pkg);
            default:
                obj = BuildComponent(d, pkg, keyOwner);
                break;
        }
        Common(obj, d);
        return obj;
    }

    /// <summary>
    /// Makes a child from a packaged component (src) or from a definition written in place
    /// (inline). One of the two must be present.
    /// </summary>
    private static GComponent BuildComponent(ChildDef d, UIPackage pkg, ComponentDef keyOwner)
    {
        GComponent c;
        if (d.src != null)
        {
            // A full URL can reach any loaded package; a bare name is looked up in the current
            // package only.
            PackageItem? item = d.src.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal) ? UIPackage.GetItemByURL(d.src) : pkg.GetItemByName(d.src);
            if (item?.component == null) throw new InvalidOperationException("no component " + d.src);
            ComponentDef def = item.component;
            c = d.kind == ChildKind.Button || def.isButton ? new GButton() : new GComponent();
            c.packageItem = item;
            Construct(c, def, item.owner, def);
        }
        else
        {
            // The size is written into the inline definition so that Construct sees it. A width of
            // 200 without a height gives 200 × 0 with sizeGiven true, so no content size is taken;
            // with neither given, the children decide.
            ComponentDef def = d.inline!;
            c = d.kind == ChildKind.Button ? new GButton() : new GComponent();
            def.width = d.width ?? 0f;
            def.height = d.height ?? 0f;
            def.sizeGiven = d.width != null || d.height != null;
            Construct(c, def, pkg, keyOwner);
        }
        if (d.opaque is bool op) c.opaque = op;
        if (c is GButton b)
        {
            if (d.mode is ButtonMode m) b.mode = m;
            if (d.downEffect is DownEffect de) b.downEffect = de;
            if (d.soundGiven) SetSound(b, d.sound, pkg);
            // The key is looked up under the enclosing component, since the title belongs to this
            // use of the button. Without a translation, the title and icon of the child definition
            // are applied only to a packaged component.
            bool translated = StringsTable.TryGet(keyOwner, d.keyPath, out string tr);
            // The remembered fallback prefers the child's title, then the one the field already
            // had, and only then the text on show, which may by now be the translation just set.
            if (translated) b.title = tr;
            else if (d.src != null && d.title != null) b.title = d.title;
            // The button's own key names its title, whatever the title's component would call it.
            if ((translated || d.title != null) && b.GetTextField() is { } titleField)
                UITranslations.Remember(titleField, keyOwner, d.keyPath, d.title ?? titleField._translation?.fallback ?? titleField.text ?? "");
            if (d.src != null && d.icon != null) b.icon = d.icon;
            if (d.selected is bool s) b.selected = s;
        }
        return c;
    }

    private static GList BuildList(ChildDef d, UIPackage pkg)
    {
        var list = new GList { _contextPackage = pkg };
        Common(list, d);
        if (d.layout is ListLayoutType layout) list.layout = layout;
        if (d.overflow is OverflowType of && of != OverflowType.Scroll) list.overflow = of;
        // Read after the overflow is set, and null when the list does not scroll; the scroll
        // settings are then ignored.
        ScrollPane? sp = list.scrollPane;
        if (sp != null)
        {
            if (d.scroll is ScrollType st) sp.scrollType = st;
            if (d.paging is bool p) sp.pageMode = p;
            if (d.bounce is bool bounce) sp.bouncebackEffect = bounce;
        }
        list.lineGap = d.lineGap;
        list.columnGap = d.columnGap;
        list.columnCount = d.columns;
        list.rowCount = d.rows;
        list.autoResizeItem = d.autoResizeItem;
        if (d.selectionMode is ListSelectionMode sm) list.selectionMode = sm;
        if (d.opaque is bool op) list.opaque = op;
        // A bare name becomes the item's URL when the package has it; otherwise the name is kept
        // as written.
        list.defaultItem = d.item == null ? null : d.item.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal) ? d.item : pkg.GetItemByName(d.item)?.url ?? d.item;
        // Written-out items take precedence: even an empty list of them makes itemCount count for
        // nothing. Both ways of filling come after the layout and the default item are set.
        if (d.items != null)
        {
            for (int i = 0; i < d.items.Count; i++)
            {
                ListItemDef it = d.items[i];
                GObject? obj = list.AddItemFromPool(it.url);
                if (obj == null) continue;
                if (it.name != null) obj.name = it.name;
                if (it.title != null) obj.text = it.title;
                if (it.icon != null) obj.icon = it.icon;
            }
        }
        else if (d.itemCount > 0)
        {
            list.numItems = d.itemCount;
        }
        if (d.selected == true && list.numItems > 0) list.selectedIndex = 0;
        return list;
    }

    /// <summary>
    /// An empty name silences the button. A name that finds no sound only logs a warning, so a
    /// sound set earlier by the component's definition stays. For a child's override, bare names
    /// refer to the enclosing package, not the button's own.
    /// </summary>
    private static void SetSound(GButton b, string? sound, UIPackage pkg)
    {
        if (string.IsNullOrEmpty(sound))
        {
            b.silent = true;
            return;
        }
        PackageItem? item = sound.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal) ? UIPackage.GetItemByURL(sound) : pkg.GetItemByName(sound);
        if (item == null || item.type != PackageItemType.Sound)
        {
            PlatformLog.Warning("Button " + b.name + ": no sound " + sound);
            return;
        }
        b.sound = item.GetClip();
    }

    private static void Common(GObject o, ChildDef d)
    {
        o.name = d.name;
        o.id = d.id;
        if (d.pivotX != 0f || d.pivotY != 0f || d.anchor) o.SetPivot(d.pivotX, d.pivotY, d.anchor);
        // A missing dimension keeps the object's current one: a component built at 80 × 30 with
        // only a width of 100 becomes 100 × 30.
        if (d.width != null || d.height != null) o.SetSize(d.width ?? o.width, d.height ?? o.height);
        o.SetXY(d.x, d.y);
        if (d.scaleX != 1f || d.scaleY != 1f) o.SetScale(d.scaleX, d.scaleY);
        o.rotation = d.rotation;
        o.alpha = d.alpha;
        // A group's visibility is left to AddChild, which sets it after the members are in.
        if (d.kind != ChildKind.Group) o.visible = d.visible;
        o.touchable = d.touchable;
        o.relations = d.relations;
        // The sorting order counts only together with a layer name; on its own it is ignored.
        if (d.sortingLayer != null) o.SetSortingLayer(d.sortingLayer, d.sortingOrder);
    }
}
