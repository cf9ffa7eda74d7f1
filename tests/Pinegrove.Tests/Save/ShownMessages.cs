namespace Pinegrove.Tests.Save;

/// <summary>A system message panel that keeps what it was asked to show.</summary>
internal sealed class ShownMessages : ISystemMessage
{
    public List<string> Shown { get; } = new();

    public void Init()
    {
    }

    public void ShowMessage(string message, float duration) => Shown.Add(message);

    public void ShowLoadingPanel()
    {
    }

    public void ChangeLoadingMessage(string message)
    {
    }

    public void HideLoadingPanel()
    {
    }
}
