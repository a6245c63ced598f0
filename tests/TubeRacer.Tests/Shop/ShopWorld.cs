using TubeRacer.Data;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Tests.Shop;

/// <summary>The real game booted headless to the main menu; the test moves through the forms with the
/// pointer only. A data folder can be handed in to boot again on the same save (a restart).</summary>
public sealed class ShopWorld : IDisposable
{
    public readonly GameHost host;
    public readonly string dataDir;
    readonly bool ownsDataDir;
    static readonly Vector3[] corners = new Vector3[4];

    public ShopWorld(string dataDir = null, int screenWidth = 540, int screenHeight = 960)
    {
        ownsDataDir = dataDir == null;
        this.dataDir = dataDir ?? NewDataDir();
        Log.StartCapture();
        LaunchArguments.level = 0;
        LaunchArguments.bot = false;
        host = LaunchScene.StartHeadless(new GameHostOptions
        {
            DataDir = this.dataDir,
            AssetsRoot = AppContext.BaseDirectory,
            Seed = 3,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
        Assert.True(host.StepUntil(() => CommonUtility.CurrentGameProcedure?.State == GameFlowState.WaitingForStart, 60 * 30),
            "the game did not reach the main menu");
    }

    public static string NewDataDir() => System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-shop-" + Guid.NewGuid().ToString("N"));

    public GameData Data => SystemUtility.GetGameDataSystem().Data;

    public T Form<T>(int formType) where T : UIFormLogic => UIUtility.GetForm<T>(formType);

    public static Vector2 Centre(Component c)
    {
        ((RectTransform)c.transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }

    public void Tap(Component c)
    {
        Assert.True(c.gameObject.activeInHierarchy, c.name + " is not shown");
        host.Tap(Centre(c));
    }

    /// <summary>Presses a control, moves the pointer by 'move' window pixels while held, releases there.</summary>
    public void PressAndMove(Component c, Vector2 move)
    {
        var from = Centre(c);
        host.PointerDown(from);
        host.Step();
        for (int i = 1; i <= 4; i++) { host.PointerMove(from + move * (i / 4f)); host.Step(); }
        host.PointerUp(from + move);
        host.Step();
    }

    /// <summary>Opens the shop from the main menu and waits until every block and icon of the first tab is laid out.</summary>
    public ShopForm OpenShop()
    {
        var main = Form<MainForm>(FormType.MainForm);
        Assert.NotNull(main);
        Tap(main.shopButton);
        Assert.True(host.StepUntil(() => Form<ShopForm>(FormType.ShopForm)?.CurrentActiveToggle != null, 120), "the shop did not open");
        var shop = Form<ShopForm>(FormType.ShopForm);
        Settle(shop);
        return shop;
    }

    /// <summary>Steps until the blocks have arrived and the one-frame relayout has run.</summary>
    public void Settle(ShopForm shop)
    {
        host.Step(4);
        Assert.True(host.StepUntil(() => shop.CurrentRelayoutStatus == ShopForm.RelayoutStatus.RelayoutComplete, 60));
        host.Step(40); // the scroll back to the top and the style tweens end
    }

    public GoodsIcon Icon(ShopForm shop, int goodsId)
    {
        foreach (var block in shop.SubCategories)
            foreach (var icon in block.allGoodsIcons)
                if (icon.CurrentGoodsValue != null && icon.CurrentGoodsValue.Id == goodsId) return icon;
        return null;
    }

    public T Child<T>(GoodsIcon icon, int index) where T : class => icon.GetComponent<ChildObjectFinder>().GetObject<T>(index);

    public void Dispose()
    {
        host.Dispose();
        if (!ownsDataDir) return;
        DeleteDataDir(dataDir);
    }

    public static void DeleteDataDir(string dir)
    {
        try { System.IO.Directory.Delete(dir, true); } catch (System.IO.IOException) { } catch (UnauthorizedAccessException) { }
    }
}
