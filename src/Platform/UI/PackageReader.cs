/*
 * Turns the parsed JSON tree of a package file into item, component, controller and transition
 * definitions, and hands each finished item to the package through AddItem. ReadFile dispatches
 * the top-level sections; components go on to ReadComponentBody, which reads children recursively,
 * so a component written in place runs through the same code as a named one. The small readers at
 * the end (Str, Num, Enum, Vec and the like) decide how missing or wrongly typed values behave. An
 * item lacking its required name or file is logged and skipped, while an unknown kind, enum value
 * or colour throws and ends the read. The class keeps no state between calls, but items are added
 * one by one, so those read before an exception have already been passed to the package.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TallyTrail.Platform.Tweens;

namespace TallyTrail.Platform.UI;

/// <summary>
/// Reads package files (JSON) into item and component definitions. Property names and values are documented
/// in assets/ui/README.md; unknown properties are ignored so files stay forward compatible.
/// </summary>
internal static class PackageReader
{
    /// <summary>
    /// Lets package files contain comments and trailing commas. ReadFile receives an element that
    /// is already parsed, so these options only count where the document itself is parsed.
    /// </summary>
    public static readonly JsonDocumentOptions options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Reads whichever sections are present; label only prefixes log and error messages, so that a
    /// problem can be traced to its source.
    /// </summary>
    public static void ReadFile(UIPackage pkg, JsonElement root, string label)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException(label + ": the top level must be an object");
        if (root.TryGetProperty("sounds", out JsonElement sounds)) ForEach(sounds, e => ReadSound(pkg, e, label));
        if (root.TryGetProperty("images", out JsonElement images)) ForEach(images, e => ReadImage(pkg, e, label));
        if (root.TryGetProperty("fonts", out JsonElement fonts)) ForEach(fonts, e => ReadFont(pkg, e, label));
        // A file can hold one component as its root object, such as {"name": "Shop", "children":
        // []}. This form is tried only when there is no "components" property; when there is one,
        // the root's own children are not read.
        if (root.TryGetProperty("components", out JsonElement comps)) ForEach(comps, e => ReadComponentItem(pkg, e, label));
        else if (root.TryGetProperty("children", out _) && Str(root, "name") != null) ReadComponentItem(pkg, root, label);
    }

    /// <summary>
    /// Anything but an array counts as an empty one, so a section of the wrong type is passed over
    /// in silence. An exception from read stops the loop and reaches the caller.
    /// </summary>
    private static void ForEach(JsonElement array, Action<JsonElement> read)
    {
        if (array.ValueKind != JsonValueKind.Array) return;
        foreach (JsonElement e in array.EnumerateArray()) read(e);
    }

    /// <summary>
    /// An id written in the file wins; otherwise the package derives one from the name, so renaming
    /// an item without an explicit id can change its id and with it its URL.
    /// </summary>
    private static string ItemId(UIPackage pkg, JsonElement e, string name) => Str(e, "id") ?? pkg.DeriveId(name);

    private static void ReadSound(UIPackage pkg, JsonElement e, string label)
    {
        string? name = Str(e, "name");
        if (name == null)
        {
            PlatformLog.Warning(label + ": a sound without a name was skipped");
            return;
        }
        // Without a file, the name supplies it: "click" becomes "click.wav". The folder is left
        // out because PackageItem.GetClip puts "sounds/" in front.
        var item = new PackageItem(pkg, PackageItemType.Sound, ItemId(pkg, e, name), name) { file = Str(e, "file") ?? (name + ".wav") };
        pkg.AddItem(item, label);
    }

    private static void ReadImage(UIPackage pkg, JsonElement e, string label)
    {
        string? name = Str(e, "name");
        if (name == null)
        {
            PlatformLog.Warning(label + ": an image without a name was skipped");
            return;
        }
        // Either source may be null here, since nothing is loaded yet. If both are given,
        // PackageItem.GetSprite uses the atlas sprite and ignores the file.
        var item = new PackageItem(pkg, PackageItemType.Image, ItemId(pkg, e, name), name)
        {
            file = Str(e, "file"),
            atlasSprite = Str(e, "sprite"),
        };
        // Only an array of exactly four entries sets the border; any other shape leaves it at
        // zeros. The entries must be numbers, as GetSingle throws on other types.
        if (e.TryGetProperty("border", out JsonElement b) && b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
            item.border = (b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
        pkg.AddItem(item, label);
    }

    private static void ReadFont(UIPackage pkg, JsonElement e, string label)
    {
        string? name = Str(e, "name");
        string? file = Str(e, "file");
        if (name == null || file == null)
        {
            PlatformLog.Warning(label + ": a font needs a name and a file");
            return;
        }
        // A size of 0 means that none was given, whereas missing colours and outline stay null.
        var item = new PackageItem(pkg, PackageItemType.Font, ItemId(pkg, e, name), name)
        {
            font = new FontItemDef
            {
                file = file,
                size = Num(e, "size", 0f),
                color = ColorN(e, "color"),
                outlineColor = ColorN(e, "outlineColor"),
                outline = NumN(e, "outline"),
            },
        };
        pkg.AddItem(item, label);
    }

    private static void ReadComponentItem(UIPackage pkg, JsonElement e, string label)
    {
        string? name = Str(e, "name");
        if (name == null)
        {
            PlatformLog.Warning(label + ": a component without a name was skipped");
            return;
        }
        string id = ItemId(pkg, e, name);
        var def = new ComponentDef { id = id, name = name };
        string ext = Str(e, "extension") ?? "";
        def.isButton = ext.Equals("button", StringComparison.OrdinalIgnoreCase);
        // The empty path makes this component the root for key paths: its direct children use
        // their bare id, and deeper ones are prefixed from there.
        ReadComponentBody(def, e, "");
        def.width = Num(e, "width", 0f);
        def.height = Num(e, "height", 0f);
        // Tests for presence, not value, so an explicit width of 0 still counts as a given size.
        // One of the two properties is enough.
        def.sizeGiven = e.TryGetProperty("width", out _) || e.TryGetProperty("height", out _);
        if (def.isButton)
        {
            def.mode = Enum<ButtonMode>(e, "mode") ?? ButtonMode.Common;
            // Keeps "sound": null apart from no sound property at all: both leave sound null, but
            // only the first sets soundGiven.
            def.soundGiven = e.TryGetProperty("sound", out _);
            def.sound = Str(e, "sound");
            def.downEffect = Enum<DownEffect>(e, "downEffect");
        }
        pkg.AddItem(new PackageItem(pkg, PackageItemType.Component, id, name) { component = def }, label);
    }

    /// <summary>
    /// Fills the parts that named and in-place components share. Size and button settings are left
    /// to the callers; path is the key path of the component being filled and becomes the prefix
    /// for its children.
    /// </summary>
    private static void ReadComponentBody(ComponentDef def, JsonElement e, string path)
    {
        def.opaque = BoolN(e, "opaque");
        def.overflow = Enum<OverflowType>(e, "overflow") ?? OverflowType.Visible;
        def.scroll = Enum<ScrollType>(e, "scroll");
        def.paging = Bool(e, "paging", false);
        if (e.TryGetProperty("pivot", out JsonElement pv))
        {
            Vector2 p = Vec(pv);
            def.pivotX = p.X;
            def.pivotY = p.Y;
        }
        def.anchor = Bool(e, "anchor", false);
        if (e.TryGetProperty("children", out JsonElement children)) ForEach(children, c => def.children.Add(ReadChild(c, path)));
        if (e.TryGetProperty("controllers", out JsonElement ctrls)) ForEach(ctrls, c => def.controllers.Add(ReadController(c)));
        if (e.TryGetProperty("transitions", out JsonElement trans)) ForEach(trans, t => def.transitions.Add(ReadTransition(t)));
    }

    /// <summary>
    /// Every reader runs whatever the kind, so a bad value in a list property throws even on an
    /// image. ReadNested must come last: it builds the in-place component from fields the earlier
    /// readers have set, such as keyPath, overflow, image and title.
    /// </summary>
    private static ChildDef ReadChild(JsonElement e, string parentPath)
    {
        var d = new ChildDef { kind = ReadKind(Str(e, "kind") ?? "component") };
        ReadPlacement(d, e, parentPath);
        ReadLook(d, e);
        ReadTextStyle(d, e);
        ReadButton(d, e);
        ReadLoader(d, e);
        ReadList(d, e);
        ReadShape(d, e);
        ReadNested(d, e, parentPath);
        return d;
    }

    /// <summary>
    /// Matches without regard to case. A missing kind has already become "component" in ReadChild,
    /// so only a kind that is written but unknown throws.
    /// </summary>
    private static ChildKind ReadKind(string kind) => kind.ToLowerInvariant() switch
    {
        "image" => ChildKind.Image,
        "text" => ChildKind.Text,
        "button" => ChildKind.Button,
        "loader" => ChildKind.Loader,
        "list" => ChildKind.List,
        "graph" or "shape" => ChildKind.Graph,
        "group" => ChildKind.Group,
        "component" => ChildKind.Component,
        _ => throw new FormatException("unknown kind " + kind),
    };

    // Name, key path, position, size, pivot, scale, rotation, visibility and relations.
    private static void ReadPlacement(ChildDef d, JsonElement e, string parentPath)
    {
        d.name = Str(e, "name") ?? "";
        d.id = Str(e, "id") ?? d.name;
        // The ids from the outermost component down, joined by dots: a child with id "ok" inside
        // an in-place component with path "panel" gets "panel.ok". The path is built from ids, and
        // the name serves only when no id is given.
        d.keyPath = parentPath.Length == 0 ? d.id : parentPath + "." + d.id;
        d.x = Num(e, "x", 0f);
        d.y = Num(e, "y", 0f);
        // Null records that no size was given, which a 0 could not express; AddButtonParts, for
        // one, turns null into 0 itself.
        d.width = NumN(e, "width");
        d.height = NumN(e, "height");
        if (e.TryGetProperty("pivot", out JsonElement pv))
        {
            Vector2 p = Vec(pv);
            d.pivotX = p.X;
            d.pivotY = p.Y;
        }
        d.anchor = Bool(e, "anchor", false);
        if (e.TryGetProperty("scale", out JsonElement sc))
        {
            // A single number scales both axes, so 0.5 gives (0.5, 0.5).
            Vector2 s = sc.ValueKind == JsonValueKind.Number ? new Vector2(sc.GetSingle()) : Vec(sc);
            d.scaleX = s.X;
            d.scaleY = s.Y;
        }
        d.rotation = Num(e, "rotation", 0f);
        d.alpha = Num(e, "alpha", 1f);
        d.visible = Bool(e, "visible", true);
        d.touchable = Bool(e, "touchable", true);
        d.opaque = BoolN(e, "opaque");
        if (e.TryGetProperty("relations", out JsonElement rel) && rel.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement r in rel.EnumerateArray())
            {
                // Combines the names as flags, so ["width", "height"] gives Width | Height. Unlike
                // the Enum helper, an entry that is not a string or not a known relation is
                // skipped without an error.
                if (r.ValueKind == JsonValueKind.String && System.Enum.TryParse(r.GetString(), true, out RelationType rt)) d.relations |= rt;
            }
        }
    }

    // Sorting, the picture it shows, its colour and flips.
    private static void ReadLook(ChildDef d, JsonElement e)
    {
        d.sortingLayer = Str(e, "sortingLayer");
        // The cast drops any fraction, so 2.7 becomes 2.
        d.sortingOrder = (int)Num(e, "sortingOrder", 0f);
        d.src = Str(e, "src");
        d.image = Str(e, "image");
        d.color = ColorN(e, "color");
        d.flipX = Bool(e, "flipX", false);
        d.flipY = Bool(e, "flipY", false);
    }

    // A text's content, font, outline, alignment and sizing.
    private static void ReadTextStyle(ChildDef d, JsonElement e)
    {
        d.text = Str(e, "text");
        d.font = Str(e, "font");
        d.fontSize = NumN(e, "fontSize");
        d.outline = NumN(e, "outline");
        d.outlineColor = ColorN(e, "outlineColor");
        d.align = Enum<AlignType>(e, "align");
        // "verticalAlign" is read only when "valign" is missing or null; a bad "valign" throws
        // before the second name is tried.
        d.valign = Enum<VertAlignType>(e, "valign") ?? Enum<VertAlignType>(e, "verticalAlign");
        d.autoSize = Enum<AutoSizeType>(e, "autoSize");
        d.singleLine = BoolN(e, "singleLine");
        d.letterSpacing = Num(e, "letterSpacing", 0f);
        d.lineSpacing = Num(e, "lineSpacing", 0f);
    }

    // A button's title, icon, mode, sound and press effect.
    private static void ReadButton(ChildDef d, JsonElement e)
    {
        d.title = Str(e, "title");
        // "url" is a second name for the icon and counts only when "icon" is missing or null.
        d.icon = Str(e, "icon") ?? Str(e, "url");
        d.mode = Enum<ButtonMode>(e, "mode");
        d.soundGiven = e.TryGetProperty("sound", out _);
        d.sound = Str(e, "sound");
        d.selected = BoolN(e, "selected");
        d.downEffect = Enum<DownEffect>(e, "downEffect");
    }

    // How a loader fits its picture.
    private static void ReadLoader(ChildDef d, JsonElement e)
    {
        d.fill = Enum<FillType>(e, "fill");
        d.loaderAutoSize = BoolN(e, "autoSizeLoader");
    }

    // A list's item template, layout, gaps, scrolling, selection and fixed items.
    private static void ReadList(ChildDef d, JsonElement e)
    {
        d.item = Str(e, "item");
        string? layout = Str(e, "layout");
        if (layout != null)
        {
            // The file uses several names per layout, some of which are not enum members, hence
            // this table instead of the Enum helper. No layout leaves the field null; an unknown
            // one throws.
            d.layout = layout.ToLowerInvariant() switch
            {
                "column" or "singlecolumn" => ListLayoutType.SingleColumn,
                "row" or "singlerow" => ListLayoutType.SingleRow,
                "flow" or "flowhorizontal" => ListLayoutType.FlowHorizontal,
                "pagination" or "pages" => ListLayoutType.Pagination,
                _ => throw new FormatException("unknown layout " + layout),
            };
        }
        // "gap" sets both gaps and the specific names override it: gap 10 with lineGap 4 gives 4
        // between lines and 10 between columns.
        d.lineGap = Num(e, "lineGap", Num(e, "gap", 0f));
        d.columnGap = Num(e, "columnGap", Num(e, "gap", 0f));
        d.columns = (int)Num(e, "columns", 0f);
        d.rows = (int)Num(e, "rows", 0f);
        d.overflow = Enum<OverflowType>(e, "overflow");
        d.scroll = Enum<ScrollType>(e, "scroll");
        d.paging = BoolN(e, "paging");
        d.selectionMode = Enum<ListSelectionMode>(e, "selectionMode");
        d.autoResizeItem = Bool(e, "autoResizeItem", false);
        d.bounce = BoolN(e, "bounce");
        if (e.TryGetProperty("items", out JsonElement items))
        {
            // A number asks for that many items and must be a whole number, as GetInt32 throws on
            // a fraction. An array describes each item instead and leaves itemCount at 0.
            if (items.ValueKind == JsonValueKind.Number) d.itemCount = items.GetInt32();
            else if (items.ValueKind == JsonValueKind.Array)
            {
                d.items = [];
                foreach (JsonElement it in items.EnumerateArray())
                {
                    // Each entry must be a JSON object, because Str looks up properties and that
                    // lookup throws on other types. All four fields may stay null.
                    d.items.Add(new ListItemDef { url = Str(it, "url"), name = Str(it, "name"), title = Str(it, "title"), icon = Str(it, "icon") });
                }
            }
        }
    }

    // A shape's kind, corners and outline.
    private static void ReadShape(ChildDef d, JsonElement e)
    {
        d.shape = Enum<ShapeType>(e, "shape");
        d.cornerRadius = Num(e, "cornerRadius", 0f);
        d.lineSize = Num(e, "lineSize", 0f);
        d.lineColor = ColorN(e, "lineColor");
    }

    // A group's members, or the body of a component or button written in place.
    private static void ReadNested(ChildDef d, JsonElement e, string parentPath)
    {
        bool hasBody = e.TryGetProperty("children", out _) || e.TryGetProperty("controllers", out _) || e.TryGetProperty("transitions", out _);
        if (d.kind == ChildKind.Group)
        {
            d.members = [];
            // Members get the path of the group's parent, not of the group: member "a" of a group
            // inside "panel" is "panel.a". Member ids therefore share one set of paths with the
            // group's siblings.
            if (e.TryGetProperty("children", out JsonElement mem)) ForEach(mem, m => d.members.Add(ReadChild(m, parentPath)));
        }
        else if ((d.kind is ChildKind.Component or ChildKind.Button) && d.src == null)
        {
            // Reached only without a src, so a child either refers to a component or carries its
            // own. The size stays on the ChildDef: the in-place definition keeps width and height
            // 0 and sizeGiven false.
            var inline = new ComponentDef { id = d.keyPath, name = d.name };
            if (hasBody) ReadComponentBody(inline, e, d.keyPath);
            // Needed for a child without a body, where ReadComponentBody has not run; with a body
            // it gives the same value again.
            inline.overflow = d.overflow ?? OverflowType.Visible;
            // Runs after the body is read, so that AddButtonParts can see which parts the body
            // already defines.
            if (d.kind == ChildKind.Button) AddButtonParts(inline, d, e);
            d.inline = inline;
        }
    }

    /// <summary>Gives an inline button the background, title and icon its short form asks for, unless it defines them itself.</summary>
    private static void AddButtonParts(ComponentDef inline, ChildDef d, JsonElement e)
    {
        // A button without a size gives its generated parts a size of 0, and the icon is then
        // placed relative to that.
        float w = d.width ?? 0f, h = d.height ?? 0f;
        // Looks at direct children only and compares names exactly, so a child called "Icon" does
        // not stop the "icon" part from being added.
        bool Has(string n) => inline.children.Exists(c => c.name == n);
        if (d.image != null && !Has("bg"))
        {
            // Inserted at index 0 so that it precedes the children from the body, while the icon
            // and title are appended after them. Its tint comes from "imageColor", because "color"
            // goes to the title.
            inline.children.Insert(0, new ChildDef
            {
                kind = ChildKind.Image,
                name = "bg",
                id = "bg",
                keyPath = d.keyPath + ".bg",
                image = d.image,
                width = w,
                height = h,
                color = ColorN(e, "imageColor"),
                relations = RelationType.Width | RelationType.Height,
            });
        }
        if (d.icon != null && !Has("icon"))
        {
            // Without "iconSize" the icon covers the whole button. Otherwise it is centred: a 40
            // wide icon in a 200 wide button gets x = (200 - 40) * 0.5 = 80.
            Vector2 size = e.TryGetProperty("iconSize", out JsonElement isz) ? Vec(isz) : new Vector2(w, h);
            inline.children.Add(new ChildDef
            {
                kind = ChildKind.Loader,
                name = "icon",
                id = "icon",
                keyPath = d.keyPath + ".icon",
                icon = d.icon,
                x = (w - size.X) * 0.5f,
                y = (h - size.Y) * 0.5f,
                width = size.X,
                height = size.Y,
                fill = FillType.Scale,
                touchable = false,
                relations = RelationType.Center | RelationType.Middle,
            });
        }
        if (d.title != null && !Has("title"))
        {
            // Takes font, colour, outline and alignment from the button's own text properties,
            // centred where no alignment is given. Shrink and single line are fixed here, whatever
            // the child says, and the box is the button's full size.
            inline.children.Add(new ChildDef
            {
                kind = ChildKind.Text,
                name = "title",
                id = "title",
                keyPath = d.keyPath + ".title",
                text = d.title,
                font = d.font,
                fontSize = d.fontSize,
                color = d.color,
                outline = d.outline,
                outlineColor = d.outlineColor,
                align = d.align ?? AlignType.Center,
                valign = d.valign ?? VertAlignType.Middle,
                autoSize = AutoSizeType.Shrink,
                singleLine = true,
                width = w,
                height = h,
                touchable = false,
                relations = RelationType.Width | RelationType.Height,
            });
        }
    }

    private static ControllerDef ReadController(JsonElement e)
    {
        // Pages have to be read before "selected" and "gears", since both are resolved against
        // c.pages by PageIndex.
        var c = new ControllerDef { name = Str(e, "name") ?? "c1" };
        if (e.TryGetProperty("pages", out JsonElement pages) && pages.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement p in pages.EnumerateArray())
            {
                // A page is plain text or an object with a name. An object without a name is
                // called by its position, counted from 0, so the third page becomes "2".
                c.pages.Add(p.ValueKind == JsonValueKind.Object ? Str(p, "name") ?? c.pages.Count.ToString(CultureInfo.InvariantCulture) : Text(p));
            }
        }
        if (e.TryGetProperty("selected", out JsonElement sel)) c.selected = PageIndex(c, sel);
        // PageIndex returns -1 for a page it cannot find; the controller then starts on index 0.
        if (c.selected < 0) c.selected = 0;
        if (e.TryGetProperty("gears", out JsonElement gears)) ForEach(gears, g => ReadGears(c, g));
        return c;
    }

    /// <summary>
    /// One entry names one child but may drive several properties, and each property present adds
    /// its own GearDef.
    /// </summary>
    private static void ReadGears(ControllerDef c, JsonElement e)
    {
        string child = Str(e, "child") ?? throw new FormatException("controller " + c.name + ": a gear without a child");
        if (e.TryGetProperty("visible", out JsonElement vis))
        {
            // "visible" takes one page or an array of them, so "shop" and ["shop"] mean the same.
            // Pages that cannot be resolved are dropped here, whereas ReadGearValues throws on
            // them.
            var pages = new List<int>();
            if (vis.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement p in vis.EnumerateArray())
                {
                    int i = PageIndex(c, p);
                    if (i >= 0) pages.Add(i);
                }
            }
            else
            {
                int i = PageIndex(c, vis);
                if (i >= 0) pages.Add(i);
            }
            // Added even when the list ends up empty, so a gear with no display pages can exist.
            c.gears.Add(new GearDef { child = child, kind = GearKind.Display, displayPages = [.. pages] });
        }
        ReadGearValues(c, e, child, "position", GearKind.XY, v => new GearValueDef { v = Vec(v) });
        ReadGearValues(c, e, child, "size", GearKind.Size, v => new GearValueDef { v = Vec(v) });
        ReadGearValues(c, e, child, "alpha", GearKind.Look, v => new GearValueDef { f = v.GetSingle() });
        // White is the fallback handed to FromHex, so this path does not throw on a bad hex text
        // as ColorN does.
        ReadGearValues(c, e, child, "color", GearKind.Color, v => new GearValueDef { c = Color.FromHex(v.GetString(), Color.white) });
        ReadGearValues(c, e, child, "text", GearKind.Text, v => new GearValueDef { s = Text(v) });
        // JSON null is kept as a null icon; Text alone would turn it into the four letters "null".
        ReadGearValues(c, e, child, "icon", GearKind.Icon, v => new GearValueDef { s = v.ValueKind == JsonValueKind.Null ? null : Text(v) });
    }

    /// <summary>
    /// Reads an object that maps pages to values, such as {"open": [0, 10], "1": [0, 80]}; read
    /// converts each value into the one GearValueDef field its kind uses. Pages left out have no
    /// entry in values. A missing property, or one that is not an object, adds no gear.
    /// </summary>
    private static void ReadGearValues(ControllerDef c, JsonElement e, string child, string property, GearKind kind, Func<JsonElement, GearValueDef> read)
    {
        if (!e.TryGetProperty(property, out JsonElement values) || values.ValueKind != JsonValueKind.Object) return;
        var g = new GearDef { child = child, kind = kind };
        foreach (JsonProperty p in values.EnumerateObject())
        {
            int i = PageIndex(c, p.Name);
            if (i < 0) throw new FormatException("controller " + c.name + " has no page " + p.Name);
            // If two keys resolve to the same page, for instance its name and its index, the later
            // one replaces the earlier.
            g.values[i] = read(p.Value);
        }
        c.gears.Add(g);
    }

    /// <summary>
    /// A JSON number is used directly as the index, while everything else is looked up by its text.
    /// </summary>
    private static int PageIndex(ControllerDef c, JsonElement p) =>
        p.ValueKind == JsonValueKind.Number ? p.GetInt32() : PageIndex(c, Text(p));

    /// <summary>
    /// Names win over indexes: with pages ["1", "0"], the text "1" gives index 0. Only when no name
    /// matches is the text parsed as an index, which must lie within the page list; otherwise the
    /// result is -1.
    /// </summary>
    private static int PageIndex(ControllerDef c, string page)
    {
        int i = c.pages.IndexOf(page);
        if (i >= 0) return i;
        return int.TryParse(page, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 && n < c.pages.Count ? n : -1;
    }

    private static TransitionDef ReadTransition(JsonElement e)
    {
        var t = new TransitionDef
        {
            name = Str(e, "name") ?? "t0",
            autoPlay = Bool(e, "autoPlay", false),
            times = (int)Num(e, "times", 1f),
            delay = Num(e, "delay", 0f),
        };
        // A transition without items is valid and stays empty. If "items" is present it must be an
        // array, as EnumerateArray throws on other types.
        if (!e.TryGetProperty("items", out JsonElement items)) return t;
        foreach (JsonElement it in items.EnumerateArray())
        {
            string type = (Str(it, "type") ?? "").ToLowerInvariant();
            var item = new TransitionItem
            {
                targetName = Str(it, "target") ?? "",
                type = type switch
                {
                    "position" or "xy" => TransitionActionType.XY,
                    "scale" => TransitionActionType.Scale,
                    "alpha" => TransitionActionType.Alpha,
                    "rotation" => TransitionActionType.Rotation,
                    "visible" => TransitionActionType.Visible,
                    "size" => TransitionActionType.Size,
                    _ => throw new FormatException("transition " + t.name + ": unknown type " + type),
                },
                time = Num(it, "time", 0f),
                duration = Num(it, "duration", 0f),
                ease = it.TryGetProperty("ease", out _) ? Easing.Parse(Str(it, "ease")) : Ease.OutQuad,
            };
            // hasFrom records that a start value was written, so that an explicit zero differs
            // from none.
            if (it.TryGetProperty("from", out JsonElement from))
            {
                item.hasFrom = true;
                item.from = TransitionValue(item.type, from);
            }
            // With only "from", the end value equals the start value. This relies on "from" having
            // been read just above.
            if (it.TryGetProperty("to", out JsonElement to)) item.to = TransitionValue(item.type, to);
            else if (item.hasFrom) item.to = item.from;
            t.items.Add(item);
        }
        return t;
    }

    /// <summary>
    /// Packs every kind of value into a Vector2. Visible becomes 1 or 0 in X, from true or a number
    /// above 0.5. A single number fills both axes for a scale (1.2 gives (1.2, 1.2)) but only X for
    /// the other types (alpha 0.5 gives (0.5, 0)). Arrays and objects go through Vec.
    /// </summary>
    private static Vector2 TransitionValue(TransitionActionType type, JsonElement v)
    {
        if (type == TransitionActionType.Visible) return new Vector2(v.ValueKind == JsonValueKind.True || (v.ValueKind == JsonValueKind.Number && v.GetSingle() > 0.5f) ? 1f : 0f, 0f);
        if (v.ValueKind == JsonValueKind.Number)
        {
            float f = v.GetSingle();
            return type == TransitionActionType.Scale ? new Vector2(f, f) : new Vector2(f, 0f);
        }
        return Vec(v);
    }

    /// <summary>
    /// A missing property and JSON null both give null; callers that must tell them apart, as for
    /// sounds, test for the property themselves. Numbers and booleans are accepted as text. The
    /// element must be a JSON object.
    /// </summary>
    public static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind != JsonValueKind.Null ? Text(v) : null;

    /// <summary>
    /// Numbers keep the spelling of the file, so 1.50 stays "1.50". Arrays and objects come back as
    /// their raw JSON.
    /// </summary>
    private static string Text(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => v.GetRawText(),
    };

    /// <summary>
    /// Only a JSON number counts: a quoted "12" gives the fallback, without an error.
    /// </summary>
    public static float Num(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>
    /// Like Num, but null reports that there is no number, for fields where 0 is a meaningful
    /// value.
    /// </summary>
    private static float? NumN(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;

    private static bool Bool(JsonElement e, string name, bool fallback) => BoolN(e, name) ?? fallback;

    /// <summary>
    /// Only JSON true and false count; 1 or "true" gives null, which Bool turns into its fallback.
    /// </summary>
    private static bool? BoolN(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out JsonElement v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => null,
        };
    }

    private static Color? ColorN(JsonElement e, string name)
    {
        string? s = Str(e, name);
        if (s == null) return null;
        // A red of -1 serves as a marker for failure: if it comes back, the text could not be read
        // as a colour, and the next line throws.
        Color c = Color.FromHex(s, new Color(-1f, 0f, 0f, 0f));
        if (c.r < 0f) throw new FormatException("bad colour " + s + " for " + name);
        return c;
    }

    /// <summary>
    /// Accepts [x, y], {"x": .., "y": ..} or one number for both axes. Array entries past the
    /// second are ignored and a missing x or y in an object is 0; anything else, including a
    /// one-entry array, throws.
    /// </summary>
    private static Vector2 Vec(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() >= 2) return new Vector2(v[0].GetSingle(), v[1].GetSingle());
        if (v.ValueKind == JsonValueKind.Object) return new Vector2(Num(v, "x", 0f), Num(v, "y", 0f));
        if (v.ValueKind == JsonValueKind.Number) return new Vector2(v.GetSingle());
        throw new FormatException("expected [x, y], got " + v.GetRawText());
    }

    /// <summary>
    /// Null means missing; a value that is present but unknown throws, so typing errors surface.
    /// Case is ignored, and because Str gives numbers as text, TryParse also accepts an underlying
    /// number. System.Enum is written in full since this method's name hides it inside the class.
    /// </summary>
    private static T? Enum<T>(JsonElement e, string name) where T : struct, System.Enum
    {
        string? s = Str(e, name);
        if (s == null) return null;
        if (System.Enum.TryParse(s, true, out T v)) return v;
        throw new FormatException("bad value " + s + " for " + name);
    }
}
