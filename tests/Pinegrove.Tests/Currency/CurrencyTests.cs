/*
 * Covers how balances are formatted, loaded, changed and reported. CurrencyController is used
 * through static calls that answer from the one live instance, and balances live in
 * SaveController's records, so both outlast a test unless they are cleared. The constructor
 * therefore starts from an empty save, and Dispose unloads the controller and empties the save
 * again. Tests build their controller with Create, after preparing any saved amount.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Currency;

public sealed class CurrencyTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private CurrencyController? controller;

    public CurrencyTests() => SaveController.ResetInMemory();

    public void Dispose()
    {
        // Without this the next controller would be reported as already initialized. It is null in
        // tests that create none.
        controller?.Unload();
        host.Dispose();
        SaveController.ResetInMemory();
    }

    private void Create(params Pinegrove.Currency[] currencies) =>
        controller = new CurrencyController(new CurrencyDatabase { currencies = currencies });

    private static Pinegrove.Currency Coins(int start = 50) => new() { currencyType = CurrencyType.Coins, defaultAmount = start };

    /// <summary>
    /// From 1000 up, three digits at most are kept: 12345 gives 12.3K and 2050 gives 2.05K. 1999
    /// rounds up to 2K, yet 999999 gives 999K, not 1000K. Negative amounts are written out in full.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1999, "2K")]
    [InlineData(2050, "2.05K")]
    [InlineData(10000, "10K")]
    [InlineData(12345, "12.3K")]
    [InlineData(99999, "100K")]
    [InlineData(100000, "100K")]
    [InlineData(999999, "999K")]
    [InlineData(1234567, "1.23M")]
    [InlineData(2000000000, "2B")]
    [InlineData(-1500, "-1500")]
    public void Format_abbreviates_large_amounts(int value, string expected) => Assert.Equal(expected, CurrencyHelper.Format(value));

    [Fact]
    public void A_fresh_balance_starts_at_the_default_and_lives_in_the_save_record()
    {
        Create(Coins(50));
        Assert.Equal(50, CurrencyController.Get(CurrencyType.Coins));
        Assert.Equal(50, SaveController.GetSaveObject<Pinegrove.Currency.Save>("currency:0").amount);
    }

    [Theory]
    // saved amount (-1: never saved), balance at start
    [InlineData(-1, 50)]
    [InlineData(-2, 0)]
    [InlineData(-900, 0)]
    [InlineData(0, 0)]
    [InlineData(75, 75)]
    public void A_saved_balance_below_zero_is_clamped_on_load(int saved, int expected)
    {
        // Must be set before Create, because the controller reads the record as it is built. A
        // saved 0 stays 0 and does not bring back the default of 50.
        SaveController.GetSaveObject<Pinegrove.Currency.Save>("currency:0").amount = saved;
        Create(Coins(50));
        Assert.Equal(expected, CurrencyController.Get(CurrencyType.Coins));
    }

    [Fact]
    public void Changes_report_their_difference()
    {
        Create(Coins(50));
        var seen = new List<int>();
        CurrencyController.GetCurrency(CurrencyType.Coins)!.OnCurrencyChanged += (_, d) => seen.Add(d);
        CurrencyController.Add(CurrencyType.Coins, 20, "level");
        CurrencyController.Substract(CurrencyType.Coins, 20, "hammer");
        CurrencyController.Set(CurrencyType.Coins, 7);
        // Add and Substract report 20 and -20, which brings the balance back to 50. Set reports 0
        // although it moves the balance to 7, so a listener needs to read the amount itself.
        Assert.Equal([20, -20, 0], seen);
        Assert.Equal(7, CurrencyController.Get(CurrencyType.Coins));
        Assert.True(CurrencyController.HasAmount(CurrencyType.Coins, 7));
        Assert.False(CurrencyController.HasAmount(CurrencyType.Coins, 8));
    }

    [Fact]
    public void A_global_callback_hears_every_currency_until_unsubscribed()
    {
        Create(Coins());
        var calls = 0;
        void Callback(Pinegrove.Currency c, int d) => calls++;
        CurrencyController.SubscribeGlobalCallback(Callback);
        CurrencyController.Add(CurrencyType.Coins, 1);
        // Unsubscribing works with a newly made delegate, because delegates are equal when method
        // and target are. The second Add therefore leaves the count at 1.
        CurrencyController.UnsubscribeGlobalCallback(Callback);
        CurrencyController.Add(CurrencyType.Coins, 1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Misuse_is_reported()
    {
        using var log = new LogCapture();
        // Has to come before Create, as it checks the answer given without a controller: 0 and a
        // logged error.
        Assert.Equal(0, CurrencyController.Get(CurrencyType.Coins));
        Assert.Contains("[CurrencyController]: Not initialized. Add CurrencyInitModule to the ProjectInitSettings modules list.", log.Errors);

        Create(Coins(5), Coins(9));
        Assert.Contains("[CurrencyController]: Currency with type Coins added to database twice!", log.Errors);
        // The first entry of a type wins, so the balance is 5 and not 9.
        Assert.Equal(5, CurrencyController.Get(CurrencyType.Coins));
        var second = new CurrencyController(new CurrencyDatabase());
        Assert.Contains("[CurrencyController]: Already initialized.", log.Warnings);
        Assert.True(CurrencyController.IsInitialized);
    }

    [Fact]
    public void Amounts_describe_themselves()
    {
        Create(Coins(30));
        var price = new CurrencyAmount(CurrencyType.Coins, 20);
        Assert.Equal("<sprite name=Coins>20", price.GetTextWithIcon());
        Assert.True(price.EnoughMoneyOnBalance());
        price.SubstractFromBalance("test");
        // 30 minus 20 leaves 10, which no longer covers the price of 20.
        Assert.False(price.EnoughMoneyOnBalance());
        Assert.Equal("20", price.FormattedPrice);
    }
}
