using System.Collections;
using System.Globalization;
using System.Numerics;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Core;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Routines;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Storage;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Screens;

/// <summary>The skin shop: a full-screen page of the menu listing all skins as live previews.</summary>
public sealed partial class MenuUI
{
    /// <summary>Local scale of a preview inside its list item: one world unit is 60 design pixels.</summary>
    public const float previewScale = 60f;

    /// <summary>The remote parameter with the coins a shop video gives.</summary>
    public const string videoCoinsParam = "jlje";

    private const int DefaultVideoCoins = 100;

    // Previews made per frame while the shop is built ahead on the menu; each costs a few tenths of a millisecond.
    private const int PreviewsPerFrame = 4;

    // Seconds on the menu before the shop starts building ahead, so the menu's own first frames stay light.
    private const float BuildAheadDelaySeconds = 0.5f;

    /// <summary>The mask that clips the previews to the list; set by the scene.</summary>
    public SceneObject _shopUIMask = null!;

    private GComponent? _shopDialog;
    private int _nowSelectShopItemId;
    private GList? _shopList;
    private GButton? _freeVideoBtn;
    private SceneObject? _previewsRoot;
    private GComponent? _shopListCom;
    private int _previewsBuilt;
    private readonly EventCallback1 _onItemClick;
    private GComponent? _buyDialog;
    private GButton? _buyItem;
    private SkinItem? _buyPreview;
    private readonly WaitForSeconds _celebrationWait = new(1.4f);

    /// <summary>The shop page, or null before it was first opened.</summary>
    public GComponent? shopDialog => _shopDialog;

    /// <summary>The list of skins, or null before the shop was first opened.</summary>
    public GList? shopList => _shopList;

    /// <summary>The list index of the selected skin (skin id − 1), −1 before the shop was first opened.</summary>
    public int nowSelectShopItemId => _nowSelectShopItemId;

    /// <summary>Whether the shop page shows.</summary>
    public bool isShopOpen => _shopDialog is { visible: true } && _shopDialog.parent != null;

    /// <summary>Opens the shop (only on the menu, not during its fade-in).</summary>
    public void ShowShop()
    {
        if (GameManager.inst == null || GameManager.inst._screenState != ScreenState.Menu) return;
        if (!BuildShop()) return;
        GComponent shop = _shopDialog!;
        GList list = _shopList!;

        RefJeUI();
        RefShopUIVideBtnStatus();

        string owned = Player.inst.GetUnLockSkins();
        string price = Player.inst.GetSkinDj().ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < list.numChildren; i++)
        {
            GComponent item = list.GetChildAt(i).asCom!;
            if (item.data is not SkinItem preview) continue;
            Controller? unlock = item.GetController("unlock");
            if (!Player.Owns(owned, preview._modelId))
            {
                if (unlock != null) unlock.selectedIndex = 0;
                GObject? dj = item.GetChild("dj");
                if (dj != null) dj.text = price;
            }
            else if (unlock != null)
            {
                unlock.selectedIndex = 1;
            }
        }

        ShowShopSetOther();

        Snake.inst?.sceneObject.SetActive(false);
        _shopUIMask.SetActive(true);
        shop.visible = true;

        _nowSelectShopItemId = Player.inst.GetSelectModelId() - 1;
        PreviewAt(_nowSelectShopItemId)?.PlayAnim();
        list.ClearSelection();
        list.AddSelection(_nowSelectShopItemId, true);
    }

    /// <summary>The page and every preview, finishing what building ahead has not done yet; false when the package lacks the page.</summary>
    private bool BuildShop()
    {
        if (!BuildShopPage()) return false;
        BuildPreviews(int.MaxValue);
        return true;
    }

    /// <summary>
    /// Builds the shop ahead while the menu idles: the page in one frame, then a few previews a frame, so opening
    /// it later only shows what is there instead of making 51 previews in the frame of the tap.
    /// </summary>
    private IEnumerator BuildShopAhead()
    {
        yield return new WaitForSeconds(BuildAheadDelaySeconds);
        if (!BuildShopPage()) yield break;
        while (_shopList != null && _previewsBuilt < _shopList.numChildren)
        {
            yield return null;
            BuildPreviews(PreviewsPerFrame);
        }
        // One more frame for the first layout and first walk of the whole page, so opening it does neither.
        yield return null;
        WarmShop();
    }

    private void WarmShop()
    {
        if (_shopDialog == null || _shopList == null || _shopDialog.visible) return;
        _shopList.EnsureBoundsCorrect();
        _shopDialog.RenderOffscreen(new DiscardingGraphics(Engine.current.graphics));
        // The selected skin wriggles when the shop opens; its first path tween is made here, still at rest.
        if (PreviewAt(Player.inst.GetSelectModelId() - 1) is { } preview)
        {
            preview.PlayAnim();
            preview.StopAnim();
        }
    }

    private bool BuildShopPage()
    {
        if (_shopDialog != null) return _shopList != null;
        GComponent? shop = UIPackage.CreateObject(packageName, "ShopUI")?.asCom;
        if (shop == null) return false;
        // Hidden until it is opened: it may be built ahead, long before.
        shop.visible = false;
        _uiView.AddChild(shop);
        _shopDialog = shop;
        FocusScopes.Register(shop).preferred = SelectedShopItem;

        _freeVideoBtn = shop.GetChild("videoBtn")?.asButton;
        _freeVideoBtn?.onClick.Add(ClickShopVideoBtn);
        shop.GetChild("goMenu")?.onClick.Add(ClickGoMenu);

        GComponent? listCom = shop.GetChild("listCom")?.asCom;
        _shopListCom = listCom;
        PlaceShopMask();

        _shopList = listCom?.GetChild("list")?.asList;
        if (_shopList == null) return false;
        _shopListMargin = listCom!.height - (_shopList.y + _shopList.height);
        GRoot.inst.KeepLaidOut(shop, _layOutShop);
        _shopList.onClickItem.Add(_onItemClick);
        _shopList.numItems = Player.skinCount;

        _previewsRoot = new SceneObject("ShopPreviews");
        _previewsRoot.transform.SetParent(transform, false);
        _previewsBuilt = 0;
        UiUtils.ApplyLanguageFont(shop);
        return true;
    }

    private void BuildPreviews(int count)
    {
        if (_shopList == null || _previewsRoot == null || _previewsBuilt >= _shopList.numChildren) return;
        SceneObject? template = Resources.Load("Prefabs/SkinItem");
        UIMask? mask = _shopUIMask.GetComponent<UIMask>();
        int end = (int)Math.Min(_shopList.numChildren, (long)_previewsBuilt + count);
        for (int i = _previewsBuilt; i < end; i++)
        {
            GComponent item = _shopList.GetChildAt(i).asCom!;
            GGraph? graph = item.GetChild("graph")?.asGraph;
            if (template == null || graph == null) continue;
            SceneObject previewObj = SceneObject.Instantiate(template, _previewsRoot.transform);
            SkinItem? preview = previewObj.GetComponent<SkinItem>();
            if (preview == null) continue;
            item.data = preview;
            previewObj.transform.localPosition = Vector3.Zero;
            previewObj.transform.localScale = new Vector3(previewScale, previewScale, previewScale);
            preview.SetSKinId(i + 1);
            graph.SetNativeObject(new GoWrapper(previewObj) { mask = mask });
        }
        _previewsBuilt = end;
    }

    // The previews' clipping follows the list, which moves with the window's shape.
    private void PlaceShopMask()
    {
        if (_shopListCom == null) return;
        Vector2 p = _shopListCom.LocalToRoot(Vector2.Zero);
        Transform mt = _shopUIMask.transform;
        mt.localPosition = new Vector3(p.X, -p.Y, 0f);
        mt.localScale = new Vector3(_shopListCom.width * 10f, _shopListCom.height * 10f, 0f);
    }

    private GObject? SelectedShopItem() =>
        _shopList != null && _nowSelectShopItemId >= 0 && _nowSelectShopItemId < _shopList.numChildren ? _shopList.GetChildAt(_nowSelectShopItemId) : null;

    private SkinItem? PreviewAt(int index)
    {
        if (_shopList == null || index < 0 || index >= _shopList.numChildren) return null;
        return _shopList.GetChildAt(index).data as SkinItem;
    }

    /// <summary>Shows the video button only while a rewarded video is ready.</summary>
    public void RefShopUIVideBtnStatus()
    {
        if (_freeVideoBtn == null) return;
        bool ready = ScreenServices.ads.IsLoadedRewardedVideo();
        if (_freeVideoBtn.visible == ready) return;
        _freeVideoBtn.visible = ready;
        FitShopList();
    }

    private readonly Action<GObject> _layOutShop;
    private float _shopListMargin;

    // Design pixels kept free between the list's last row and the free-coins button below it.
    private const float ListButtonGap = 12f;

    private void LayOutShop(GObject shop)
    {
        GRoot.inst.LayOutFullScreen(shop);
        FitShopList();
    }

    // The list ends above the floating free-coins button while it shows, so at full scroll its last row is whole
    // and clear of it; without the button the list runs to its frame's foot.
    private void FitShopList()
    {
        if (_shopListCom == null || _shopList == null) return;
        float full = _shopListCom.height - _shopList.y - _shopListMargin;
        float h = full;
        if (_freeVideoBtn is { visible: true })
        {
            float listBottom = _shopListCom.LocalToRoot(new Vector2(0f, _shopList.y + full)).Y;
            float buttonTop = _freeVideoBtn.LocalToRoot(Vector2.Zero).Y - ListButtonGap;
            if (buttonTop < listBottom) h = full - (listBottom - buttonTop);
        }
        _shopList.height = MathF.Max(0f, h);
    }

    /// <summary>Deselects the selected item and stops its preview.</summary>
    public void CancelPrevSelectItem()
    {
        if (_nowSelectShopItemId < 0 || _shopList == null) return;
        _shopList.RemoveSelection(_nowSelectShopItemId);
        PreviewAt(_nowSelectShopItemId)?.StopAnim();
    }

    /// <summary>Hides the menu's children but the coin balance, which stays above the shop.</summary>
    public void ShowShopSetOther()
    {
        UiUtils.SetVisibleByObject(_uiView, false);
        if (_goldPanel != null) _goldPanel.visible = true;
        if (_shopDialog != null) _shopDialog.visible = true;
        BringGoldPanelToFront();
    }

    /// <summary>Shows the menu's children again and closes the free-coins dialog.</summary>
    public void HideShopSetOther()
    {
        UiUtils.SetVisibleByObject(_uiView, true);
        if (_uiView.GetChild("moreGameBtn") is { } more) more.visible = false;
        if (_dingBtn != null) _dingBtn.visible = ScreenServices.app.canRate;
        if (_freeCoinsDialog != null) _freeCoinsDialog.visible = false;
        CloseBuyDialog();
    }

    private void BringGoldPanelToFront()
    {
        if (_goldPanel != null && _goldPanel.parent == _uiView) _uiView.SetChildIndex(_goldPanel, _uiView.numChildren - 1);
    }

    private void OnClickShopItem(EventContext context)
    {
        if (context.data is not GButton button || button.data is not SkinItem preview || _shopList == null) return;
        int id = preview._modelId;
        if (id - 1 == _nowSelectShopItemId) return;

        if (!Player.Owns(Player.inst.GetUnLockSkins(), id))
        {
            int price = Player.inst.GetSkinDj();
            if (Player.inst.GetJe() - price < 0)
            {
                ShowJeNotEnoughTip();
                if (_nowSelectShopItemId >= 0) _shopList.AddSelection(_nowSelectShopItemId, false);
                button.selected = false;
                return;
            }
            // A purchase is asked for first; the list keeps its selection until it is confirmed.
            if (_nowSelectShopItemId >= 0) _shopList.AddSelection(_nowSelectShopItemId, false);
            button.selected = false;
            OpenBuyDialog(button, preview);
            return;
        }

        SelectShopItem(button, preview);
    }

    private void SelectShopItem(GButton button, SkinItem preview)
    {
        int id = preview._modelId;
        CancelPrevSelectItem();
        _nowSelectShopItemId = id - 1;
        button.selected = true;
        Player.inst.SetSelectModelId(id);
        preview.PlayAnim();
    }

    /// <summary>The purchase dialog, or null before the first purchase was asked for.</summary>
    public GComponent? buyDialog => _buyDialog;

    /// <summary>Whether the purchase dialog shows (asking, or celebrating a purchase).</summary>
    public bool isBuyDialogOpen => _buyDialog is { visible: true };

    private void OpenBuyDialog(GButton item, SkinItem preview)
    {
        // Nothing is offered for sale while the store cannot save a purchase.
        if (!Player.inst.canPurchase)
        {
            UnsavedProgress.Tell();
            return;
        }
        if (_buyDialog == null)
        {
            _buyDialog = UIPackage.CreateObject(packageName, "BuyDialog")?.asCom;
            if (_buyDialog == null) return;
            UiUtils.ApplyLanguageFont(_buyDialog);
            _buyDialog.MakeFullScreen();
            FocusScopes.Register(_buyDialog).preferred = () => _buyDialog?.GetChild("buyBtn");
            _buyDialog.GetChild("buyBtn")?.onClick.Add(ConfirmPurchase);
            _buyDialog.GetChild("cancelBtn")?.onClick.Add(CloseBuyDialog);
        }
        _buyItem = item;
        _buyPreview = preview;
        _buyDialog.GetController("state")!.selectedIndex = 0;
        if (_buyDialog.GetChild("skin")?.asLoader is { } skin) skin.icon = "snake_" + preview._modelId.ToString(CultureInfo.InvariantCulture) + "_1";
        _buyDialog.GetChild("price")?.asTextField?.SetNumber(Player.inst.GetSkinDj());
        _uiView.AddChild(_buyDialog);
        BringGoldPanelToFront();
        _buyDialog.visible = true;
    }

    private void CloseBuyDialog()
    {
        if (_buyDialog == null) return;
        _buyDialog.GetTransition("celebrate")?.Stop();
        _buyDialog.visible = false;
        _buyItem = null;
        _buyPreview = null;
    }

    private void ConfirmPurchase()
    {
        if (_buyItem is not { } button || _buyPreview is not { } preview || _buyDialog == null) return;
        if (!Player.inst.BuySkin(preview._modelId))
        {
            CloseBuyDialog();
            // A purchase the store could not commit was undone and the toast said so; otherwise the coins fell short.
            if (!Prefs.writeFailing) ShowJeNotEnoughTip();
            return;
        }
        if (LG.Debug) LG.i("skin bought: " + preview._modelId.ToString(CultureInfo.InvariantCulture));
        Controller? unlock = button.GetController("unlock");
        if (unlock != null) unlock.selectedIndex = 1;
        SelectShopItem(button, preview);
        Sounds.inst.PlayOneShotSound(packageName, "unlock");
        _buyDialog.GetController("state")!.selectedIndex = 1;
        _buyDialog.GetTransition("celebrate")?.Play();
        _buyItem = null;
        StartRoutine(CloseCelebration());
    }

    private System.Collections.IEnumerator CloseCelebration()
    {
        yield return _celebrationWait;
        if (_buyDialog is { visible: true } && _buyItem == null) CloseBuyDialog();
    }

    private void ClickShopVideoBtn() => ScreenServices.ads.ShowRewardedVideo(OnShopVideoDone);

    private void OnShopVideoDone()
    {
        Sounds.inst.PlayOneShotSound(packageName, "gold");
        string text = ScreenServices.getParam(videoCoinsParam);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int amount)) amount = DefaultVideoCoins;
        Player.inst.AddJe(amount);
        RefShopUIVideBtnStatus();
    }

    /// <summary>Closes the shop: the menu comes back and the snake wears the selected skin.</summary>
    public void ClickGoMenu()
    {
        HideShopSetOther();
        Snake.inst?.sceneObject.SetActive(true);
        if (_shopDialog != null) _shopDialog.visible = false;
        _shopUIMask.SetActive(false);
        ModelManager.inst?.LoadSelectModelSprites();
        Snake.inst?.ReLoadSkin();
        PreviewAt(Player.inst.GetSelectModelId() - 1)?.StopAnim();
    }
}
