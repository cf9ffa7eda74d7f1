using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>What became of a sync code entered on this installation.</summary>
public enum SyncCodeOutcome
{
    Adopted = 0,
    NotACode = 1,
    OwnCode = 2,
    CloudOff = 3,
    NoSaveForCode = 4,
    NotLoaded = 5,
    NotSaved = 6,
}

/// <summary>
/// Carries progress between computers: this installation's sync code, and taking on another's. A code is
/// adopted only when its save could be downloaded and written here; anything else changes nothing.
/// </summary>
public static class CloudSyncCodeExchange
{
    public const string ADOPTED_MESSAGE = "Progress loaded. Pinegrove closes now: start it again to play on with it.";
    public const string NOT_A_CODE_MESSAGE = "That is not a sync code. Copy it again from the other computer.";
    public const string OWN_CODE_MESSAGE = "That is this computer's own sync code.";
    public const string CLOUD_OFF_MESSAGE = "Cloud sync is off: start the game with the address of a save server.";
    public const string NO_SAVE_MESSAGE = "No progress is saved under that code.";
    public const string NOT_LOADED_MESSAGE = "Progress for that code could not be loaded: check the code and the connection, then try again.";
    public const string NOT_SAVED_MESSAGE = "The progress could not be saved on this computer; nothing was changed.";

    public static string MessageOf(SyncCodeOutcome outcome) => outcome switch
    {
        SyncCodeOutcome.Adopted => ADOPTED_MESSAGE,
        SyncCodeOutcome.NotACode => NOT_A_CODE_MESSAGE,
        SyncCodeOutcome.OwnCode => OWN_CODE_MESSAGE,
        SyncCodeOutcome.CloudOff => CLOUD_OFF_MESSAGE,
        SyncCodeOutcome.NoSaveForCode => NO_SAVE_MESSAGE,
        SyncCodeOutcome.NotLoaded => NOT_LOADED_MESSAGE,
        _ => NOT_SAVED_MESSAGE,
    };

    /// <summary>This installation's code, or empty while cloud sync is off.</summary>
    public static string OwnCode() => Server() != null ? CloudSyncCode.Format(User.GetId(), User.Token) : string.Empty;

    /// <summary>Downloads the save of the code's installation and, when there is one, takes on its identity and save.</summary>
    public static void Adopt(string? text, Action<SyncCodeOutcome> done)
    {
        var manager = SaveController.Instance?.Manager;
        var server = Server();
        if (manager == null || server == null)
        {
            done(SyncCodeOutcome.CloudOff);
            return;
        }

        if (!CloudSyncCode.TryParse(text, out var id, out var token))
        {
            done(SyncCodeOutcome.NotACode);
            return;
        }

        if (id == User.GetId())
        {
            done(SyncCodeOutcome.OwnCode);
            return;
        }

        var other = server.WithIdentity(id, token);
        other.Download(SaveController.DEFAULT_FILE_NAME, (status, json, metadata) =>
        {
            if (status == CloudDownloadStatus.NotFound)
            {
                done(SyncCodeOutcome.NoSaveForCode);
                return;
            }

            var problem = "the download failed";
            var copy = status == CloudDownloadStatus.Found && metadata != null ? CloudSaveManager.ReadCopy(json, metadata, out problem) : null;
            if (copy == null)
            {
                if (status == CloudDownloadStatus.Found)
                {
                    Log.Warning("[Cloud Save]: The save of that sync code cannot be used: " + problem);
                }

                done(SyncCodeOutcome.NotLoaded);
                return;
            }

            // The file first: a crash before the identity is stored leaves this installation's own id with a
            // save the comparison at the next start handles like any other.
            if (!manager.AdoptDefaultFile(copy, other))
            {
                done(SyncCodeOutcome.NotSaved);
                return;
            }

            User.AdoptIdentity(id, token);
            Log.Info("[Cloud Save]: Adopted the sync code of user '" + User.ShortHash(id) + "'");
            done(SyncCodeOutcome.Adopted);
        });
    }

    private static CustomBackendCloudHandler? Server() =>
        SaveController.Instance?.Manager.CloudManager is { IsConfigured: true, Handler: CustomBackendCloudHandler handler } ? handler : null;
}
