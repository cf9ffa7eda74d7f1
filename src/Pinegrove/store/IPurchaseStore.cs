namespace Pinegrove;

public enum PurchaseStatus
{
    Approved,
    Declined,
    Failed,
    Pending,
}

/// <summary>What a store reports for one transaction.</summary>
public readonly record struct PurchaseResult(string TransactionId, string ProductId, PurchaseStatus Status, string Message = "");

/// <summary>
/// A store behind the purchasing service. It may report the same approved transaction more than once (a
/// repeated callback, or a transaction not yet finished delivered again); the service grants once per id.
/// </summary>
public interface IPurchaseStore
{
    string Name { get; }

    /// <summary>Starts a purchase; the answer comes through <paramref name="onResult"/>, now or later.</summary>
    void Purchase(IAPItem item, Action<PurchaseResult> onResult);

    /// <summary>Every approved transaction of a product that is not consumed (non-consumables and subscriptions).</summary>
    void Restore(Action<IReadOnlyList<PurchaseResult>> onRestored);

    /// <summary>The granted transaction is stored: the store may stop delivering it.</summary>
    void FinishTransaction(string transactionId);

    /// <summary>The localised price from the store's catalogue, or none.</summary>
    string? GetPrice(string productId);
}
