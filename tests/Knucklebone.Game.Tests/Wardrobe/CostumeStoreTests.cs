/*
 * Follows a costume purchase from the button press to the screen, the preferences, the fighter's
 * material and the save file. OpenStore seeds the balance, loads the store and returns its
 * wardrobe component; tests then press an outfit's button and read its label, its tick and the
 * shirt texture. Each test has a save folder with a random name, so runs can't see each other's
 * purchases. Restart replaces the world but keeps that folder, so anything fetched before it
 * belongs to the old world and has to be looked up again.
 */
namespace Knucklebone.Game.Tests.Wardrobe;

/// <summary>The costume store scene "Shop" over the real catalogue: buying, selecting, and what is kept.</summary>
public sealed class CostumeStoreTests : IDisposable
{
    // The real catalogue's outfits used here: 0 is bought from the start, 1 costs 400.
    const int Default = 0;
    const int Sailor = 1;
    const string SailorShirt = "Cloth/TopSailorStripes";

    readonly string dataDir = Path.Combine(Path.GetTempPath(), "knucklebone-store-" + Guid.NewGuid().ToString("N"));
    GameWorld world;

    /// <summary>
    /// Built in the constructor because a field initializer can't read another instance field such
    /// as dataDir.
    /// </summary>
    public CostumeStoreTests() => world = new GameWorld(dataDir: dataDir);

    public void Dispose()
    {
        world.Dispose();
        // Deleted only after the world is disposed. A folder that is missing or still in use
        // raises an IOException, which is ignored so that cleanup can't fail a test.
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A store opened with this balance (the first-start grant already given).</summary>
    ClothesManagerNew OpenStore(int coins, int? costume = null)
    {
        Prefs.SetInt("FirstGame", 1);
        Prefs.SetInt("Coins", coins);
        // Without an argument the stored costume is left as it is, which the restart tests need.
        // Any number given is written, including 0 and -1.
        if (costume is { } id) Prefs.SetInt("Costume", id);
        world.LoadScene("Shop");
        world.Step(2);
        return EngineObject.FindObjectOfType<ClothesManagerNew>()!;
    }

    /// <summary>Ends this run (the store saved as on quitting) and starts a new one on the same saves.</summary>
    void Restart()
    {
        // The two worlds share only the folder, so what a test expects to find again must be
        // written before the old one goes.
        Prefs.Save();
        world.Dispose();
        world = new GameWorld(dataDir: dataDir);
    }

    static string Label(ClothesManagerNew store, int id) =>
        store.buyOutFitButtons[id]!.transform.GetChild(0).gameObject.GetComponent<Text>()!.text;

    /// <summary>
    /// Button and tick take turns: the worn outfit shows its tick and hides its button, while the
    /// others show a button reading a price or "Select".
    /// </summary>
    static bool ButtonShown(ClothesManagerNew store, int id) => store.buyOutFitButtons[id]!.gameObject.activeSelf;

    static bool TickShown(ClothesManagerNew store, int id) => store.tick[id]!.gameObject.activeSelf;

    /// <summary>
    /// Null means that the material has no texture at all.
    /// </summary>
    static string? ShirtWorn() => EngineRuntime.Current.Resources.LoadAsset<Material>("BrawlerShirt").mainTexture?.name;

    static void Press(ClothesManagerNew store, int id) => store.buyOutFitButtons[id]!.onClick.Invoke();

    [Fact]
    public void The_store_opens_in_the_stored_costume_with_prices_on_the_unbought_outfits()
    {
        var store = OpenStore(10000);

        Assert.Equal(8, store.outFit.Length);
        Assert.True(TickShown(store, Default));
        Assert.False(ButtonShown(store, Default));
        Assert.Equal("400 Coins.", Label(store, Sailor));
        Assert.Equal("12000 Coins.", Label(store, 7));
        Assert.False(TickShown(store, Sailor));
        Assert.Equal("BrawlerShirt", ShirtWorn());
        // Prices run from a few hundred to more than the first start's coins, and only outfit 0 starts bought.
        Assert.Contains(store.outFit, o => o!.price is > 0 and < 1000);
        Assert.Contains(store.outFit, o => o!.price > 10000);
        Assert.Equal([true, false, false, false, false, false, false, false], store.outFit.Select(o => o!.IsBought));
    }

    [Fact]
    public void Buying_an_outfit_of_400_with_1000_coins_leaves_600_wears_it_and_offers_the_others_for_selection()
    {
        var store = OpenStore(1000);

        Press(store, Sailor);

        Assert.Equal(600, Prefs.GetInt("Coins"));
        // The component keeps its own copy of the balance, which must agree with the stored one
        // after the 400 is taken off.
        Assert.Equal(600, store._coinsValue);
        Assert.Equal(1, Prefs.GetInt("CostumePurchased1"));
        Assert.Equal(Sailor, Prefs.GetInt("Costume"));
        Assert.True(TickShown(store, Sailor));
        Assert.False(ButtonShown(store, Sailor));
        // Outfit 0 is owned but no longer worn, so its button returns with "Select" instead of a
        // price.
        Assert.True(ButtonShown(store, Default));
        Assert.Equal("Select", Label(store, Default));
        Assert.False(TickShown(store, Default));
        Assert.Equal(SailorShirt, ShirtWorn());
        Assert.Equal(OutfitSelectState.Selected, store.outFit[Sailor]!._selectState);
    }

    [Fact]
    public void The_balance_on_screen_follows_a_purchase()
    {
        var store = OpenStore(1000);
        var coins = store.balances!.Coins!;
        Assert.Equal("1000", coins.text);

        // The world isn't stepped after this, so the label has to change during the press itself.
        Press(store, Sailor);

        Assert.Equal("600", coins.text);
    }

    [Fact]
    public void A_purchase_is_on_disk_at_once_with_its_new_balance()
    {
        var store = OpenStore(1000);
        // Nothing in this test asks for a save, so the file can hold 600 only if the purchase
        // wrote it.
        Press(store, Sailor);

        // One save holds both: a crash straight after the purchase keeps the coins and the outfit together.
        var reread = new KeyValueStore(world.Runtime.Store.FilePath, world.Logger);
        Assert.Equal(600, reread.GetInt("Coins"));
        Assert.Equal(1, reread.GetInt("CostumePurchased1"));
        Assert.Equal(Sailor, reread.GetInt("Costume"));
    }

    [Theory]
    [InlineData(300, 300, false)]   // too expensive: nothing happens, nothing is said
    [InlineData(400, 0, true)]      // the exact balance is enough
    public void A_purchase_needs_the_price_and_no_more(int coins, int coinsAfter, bool bought)
    {
        var store = OpenStore(coins);
        // Counted after the store has opened, so messages from loading don't hide one caused by
        // the press.
        var logged = world.Log.Lines.Count;

        Press(store, Sailor);

        Assert.Equal(coinsAfter, Prefs.GetInt("Coins"));
        // Asks for the key and not its value, so a refused purchase that stored a 0 would also
        // fail.
        Assert.Equal(bought, Prefs.HasKey("CostumePurchased1"));
        Assert.Equal(bought ? Sailor : Default, Prefs.GetInt("Costume"));
        Assert.Equal(bought, TickShown(store, Sailor));
        Assert.Equal(!bought, ButtonShown(store, Sailor));
        Assert.Equal(bought ? SailorShirt : "BrawlerShirt", ShirtWorn());
        if (!bought)
        {
            Assert.Equal("400 Coins.", Label(store, Sailor));
            Assert.Equal(logged, world.Log.Lines.Count);
        }
    }

    [Fact]
    public void Selecting_a_bought_outfit_again_costs_nothing_and_stores_it()
    {
        var store = OpenStore(1000);
        Press(store, Sailor);

        Press(store, Default);

        // Still 600: the only charge was the 400 for the sailor outfit, and going back to outfit 0
        // is free.
        Assert.Equal(600, Prefs.GetInt("Coins"));
        Assert.Equal(Default, Prefs.GetInt("Costume"));
        Assert.True(TickShown(store, Default));
        Assert.False(ButtonShown(store, Default));
        Assert.Equal("Select", Label(store, Sailor));
        Assert.True(ButtonShown(store, Sailor));
        Assert.False(TickShown(store, Sailor));
        Assert.Equal("BrawlerShirt", ShirtWorn());
    }

    [Fact]
    public void Outfits_bought_in_an_earlier_run_are_still_bought_and_cost_nothing_to_wear()
    {
        Press(OpenStore(1000), Sailor);
        // Puts outfit 0 back on before the restart. The sailor outfit is then owned but not stored
        // as worn, so wearing it later must come from the press in the second run.
        Press(EngineObject.FindObjectOfType<ClothesManagerNew>()!, Default);
        Restart();

        // Passes the saved 600 back in, so opening the store leaves the balance as the first run
        // left it.
        var store = OpenStore(Prefs.GetInt("Coins"));
        Assert.Equal("Select", Label(store, Sailor));
        Press(store, Sailor);

        Assert.Equal(600, Prefs.GetInt("Coins"));
        Assert.Equal(Sailor, Prefs.GetInt("Costume"));
        Assert.True(TickShown(store, Sailor));
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_stored_costume_outside_the_catalogue_wears_the_first_outfit(int stored)
    {
        // 99 lies past the eight outfits and -1 before the first. Both must fall back to outfit 0
        // and log a message, not fail on the index.
        var store = OpenStore(1000, costume: stored);

        Assert.Equal(Default, store._costumeId);
        Assert.True(TickShown(store, Default));
        Assert.Equal("BrawlerShirt", ShirtWorn());
        Assert.Contains(world.Log.Lines, l => l.Message.Contains("is not in the catalogue", StringComparison.Ordinal));
    }

    [Fact]
    public void A_costume_bought_in_the_store_is_worn_in_Level_1_after_a_restart()
    {
        Press(OpenStore(1000), Sailor);
        Restart();
        // Shows that the new world starts without the sailor shirt, so finding it later proves
        // that loading the level put it on.
        Assert.NotEqual(SailorShirt, ShirtWorn());

        world.LoadScene("Level1");
        world.Step(3);

        Assert.Equal(SailorShirt, ShirtWorn());
        var pants = EngineRuntime.Current.Resources.LoadAsset<Material>("BrawlerPants").mainTexture!.name;
        Assert.Equal("Cloth/PantsWhiteDuck", pants);
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Training")]
    public void Outside_the_store_the_fighter_is_only_dressed_in_the_stored_costume(string scene)
    {
        Prefs.SetInt("FirstGame", 1);
        // Outfit 2 is stored as worn without ever being bought. The fighter must still wear it,
        // and the purchase must not be filled in afterwards.
        Prefs.SetInt("Costume", 2);
        Prefs.SetInt("Coins", 50);
        world.LoadScene(scene);
        world.Step(3);

        var wardrobe = GameObject.FindWithTag("Player")!.GetComponent<ClothesManagerNew>()!;
        Assert.False(wardrobe.isCostumeSelection);
        Assert.Equal("Cloth/TopLumberjack", ShirtWorn());
        // Not bought in this run, and nothing about the store is written.
        Assert.False(wardrobe.outFit[2]!.IsBought);
        Assert.Equal(2, Prefs.GetInt("Costume"));
        Assert.Equal(50, Prefs.GetInt("Coins"));
        Assert.False(Prefs.HasKey("CostumePurchased2"));
    }

    [Fact]
    public void The_store_and_the_fighter_share_one_catalogue_in_one_order()
    {
        var store = OpenStore(0);
        var onFighter = world.Runtime.Resources.LoadTemplate("Player").GetComponent<ClothesManagerNew>()!;
        // The saved costume number picks an outfit in both lists, so a different order would dress
        // the fighter in something other than what was bought. Comparing the sequences checks the
        // order as well as the contents.
        Assert.Equal(store.outFit.Select(o => o!.id), onFighter.outFit.Select(o => o!.id));
    }
}
