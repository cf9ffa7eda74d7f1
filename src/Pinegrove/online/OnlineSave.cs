namespace Pinegrove;

/// <summary>What the save keeps for the save server: the chosen display name, and what is still to be sent.</summary>
public sealed class OnlineSave : ISaveObject
{
    /// <summary>The name the player chose; empty until then (the default name shows).</summary>
    public string DisplayName = string.Empty;

    /// <summary>The chosen name has not reached the server yet.</summary>
    public bool NameUnsent;

    /// <summary>Daily wins not yet accepted or refused by the server, oldest first.</summary>
    public List<UnsentDailyResult> UnsentResults = new();

    public void OnBeforeSave()
    {
    }
}

/// <summary>One daily win waiting for the server: its day and the request body as it will be sent.</summary>
public sealed class UnsentDailyResult
{
    public string Date = string.Empty;
    public string Body = string.Empty;
}
