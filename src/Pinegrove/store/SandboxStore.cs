using System.Globalization;
using System.Text.Json;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Where the test store asks the player what to do with a purchase.</summary>
public interface ISandboxStoreDialog
{
    /// <summary>Shows the request; false when it cannot be shown now.</summary>
    bool Show(SandboxStore.Request request);
}

/// <summary>
/// The local test store behind the purchasing service on desktop: no money moves. Each purchase opens a
/// dialog, clearly marked as a test store, where the player approves, declines, fails or leaves it pending.
/// Like a real store it remembers what was bought (in the preferences, apart from the game's save), delivers
/// approved transactions again until the game reports them finished, and restores only what is not consumed.
/// </summary>
public sealed class SandboxStore : IPurchaseStore
{
    public const string NAME = "Test store";
    public const string LEDGER_PREFS = "sandbox_store_ledger";

    /// <summary>One purchase asked of the test store.</summary>
    public sealed class Request(SandboxStore store, IAPItem item, string transactionId, string price, Action<PurchaseResult> onResult)
    {
        public IAPItem Item { get; } = item;

        public string TransactionId { get; } = transactionId;

        public string Price { get; } = price;

        public bool IsPending { get; internal set; }

        public bool IsAnswered { get; private set; }

        internal Action<PurchaseResult> OnResult { get; } = onResult;

        /// <summary>The player's answer; a pending request can be answered again later.</summary>
        public void Answer(PurchaseStatus status)
        {
            if (IsAnswered)
            {
                return;
            }

            if (status != PurchaseStatus.Pending)
            {
                IsAnswered = true;
            }

            store.Resolve(this, status);
        }
    }

    /// <summary>An approved transaction as the store keeps it.</summary>
    public sealed class LedgerEntry
    {
        public string transactionId = string.Empty;
        public string productId = string.Empty;
        public ProductType productType;
        public bool finished;
    }

    private readonly Dictionary<string, decimal> catalogue = new(StringComparer.Ordinal);
    private readonly List<Request> pending = new();
    private List<LedgerEntry> ledger;

    public SandboxStore(IEnumerable<IAPItem> products)
    {
        foreach (var item in products)
        {
            catalogue[item.ID] = item.defaultPrice;
        }

        ledger = LoadLedger();
    }

    public string Name => NAME;

    /// <summary>The dialog the requests are shown in; without one they wait for <see cref="Request.Answer"/>.</summary>
    public ISandboxStoreDialog? Dialog { get; set; }

    /// <summary>The request shown now or last; tests answer it.</summary>
    public Request? OpenRequest { get; private set; }

    public IReadOnlyList<Request> Pending => pending;

    public IReadOnlyList<LedgerEntry> Ledger => ledger;

    public string? GetPrice(string productId) =>
        catalogue.TryGetValue(productId, out var price) ? "$" + price.ToString("0.00", CultureInfo.InvariantCulture) : null;

    public void Purchase(IAPItem item, Action<PurchaseResult> onResult)
    {
        // Unique across runs: the game's seeded random could repeat an id, which the game would take for a repeat.
        var id = "test-" + Guid.NewGuid().ToString("N");
        var request = new Request(this, item, id, GetPrice(item.ID) ?? string.Empty, onResult);
        OpenRequest = request;
        Dialog?.Show(request);
    }

    /// <summary>Shows the oldest pending purchase again, to approve or decline it.</summary>
    public bool ShowPending()
    {
        if (pending.Count == 0)
        {
            return false;
        }

        OpenRequest = pending[0];
        return Dialog?.Show(pending[0]) ?? false;
    }

    private void Resolve(Request request, PurchaseStatus status)
    {
        if (status == PurchaseStatus.Pending)
        {
            if (!request.IsPending)
            {
                request.IsPending = true;
                pending.Add(request);
            }

            request.OnResult(new PurchaseResult(request.TransactionId, request.Item.ID, status));
            return;
        }

        pending.Remove(request);
        if (status == PurchaseStatus.Approved)
        {
            ledger.Add(new LedgerEntry { transactionId = request.TransactionId, productId = request.Item.ID, productType = request.Item.productType });
            SaveLedger();
        }

        var message = status == PurchaseStatus.Failed ? "The test store was told to fail." : string.Empty;
        request.OnResult(new PurchaseResult(request.TransactionId, request.Item.ID, status, message));
    }

    public void FinishTransaction(string transactionId)
    {
        foreach (var entry in ledger)
        {
            if (entry.transactionId == transactionId && !entry.finished)
            {
                entry.finished = true;
                SaveLedger();
            }
        }
    }

    /// <summary>Delivers every approved transaction the game has not finished yet.</summary>
    public void DeliverUnfinished(Action<PurchaseResult> onResult)
    {
        foreach (var entry in ledger.ToArray())
        {
            if (!entry.finished)
            {
                onResult(new PurchaseResult(entry.transactionId, entry.productId, PurchaseStatus.Approved));
            }
        }
    }

    public void Restore(Action<IReadOnlyList<PurchaseResult>> onRestored)
    {
        var owned = new List<PurchaseResult>();
        foreach (var entry in ledger)
        {
            if (entry.productType != ProductType.Consumable)
            {
                owned.Add(new PurchaseResult(entry.transactionId, entry.productId, PurchaseStatus.Approved));
            }
        }

        onRestored(owned);
    }

    private static List<LedgerEntry> LoadLedger()
    {
        var text = Preferences.GetString(LEDGER_PREFS);
        if (text.Length == 0)
        {
            return new List<LedgerEntry>();
        }

        try
        {
            return JsonSerializer.Deserialize<List<LedgerEntry>>(text, JsonOptions) ?? new List<LedgerEntry>();
        }
        catch (JsonException e)
        {
            Log.Warning("[SandboxStore]: Its record of purchases is unreadable and starts empty: " + e.Message);
            return new List<LedgerEntry>();
        }
    }

    private void SaveLedger()
    {
        Preferences.SetString(LEDGER_PREFS, JsonSerializer.Serialize(ledger, JsonOptions));
        Preferences.Save();
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };
}
