namespace Pinegrove;

public sealed partial class GameWorld
{
    private OnlineService? online;

    /// <summary>The save server's daily table and players' gallery for this run.</summary>
    public OnlineService Online => online ??= new OnlineService();
}
