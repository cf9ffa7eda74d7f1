namespace Pinegrove;

/// <summary>
/// An open exchange of the save service (see <see cref="SaveController.Exchange"/>): disposing the outermost one
/// writes every change made inside it in one immediate write.
/// </summary>
public readonly struct SaveExchange : IDisposable
{
    private readonly SaveController? owner;

    internal SaveExchange(SaveController? owner) => this.owner = owner;

    public void Dispose() => owner?.EndExchange();
}
